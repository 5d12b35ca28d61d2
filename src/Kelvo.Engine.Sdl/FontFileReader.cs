using System.Buffers.Binary;

namespace Kelvo.Engine.Sdl;

/// <summary>
/// Reads a font file into the bytes of one single-face font. The glyph rasteriser takes a face at the
/// start of its data only, so a face of a collection (.ttc/.otc) is copied out into a file of its own.
/// </summary>
public static class FontFileReader
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static byte[] ReadFace(string path, int index)
    {
        var data = File.ReadAllBytes(path);
        return ExtractFace(data, index);
    }

    /// <summary>
    /// Line height (ascender minus descender) over the em, from the 'hhea' and 'head' tables: the rasteriser
    /// sizes glyphs by line height, the UI by em. 1 when the tables cannot be read.
    /// </summary>
    public static float LineHeightPerEm(byte[] face)
    {
        var head = FindTable(face, "head");
        var hhea = FindTable(face, "hhea");
        if (head is not { Length: >= 20 } h || hhea is not { Length: >= 8 } v)
        {
            return 1f;
        }

        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(h.Offset + 18));
        var ascender = BinaryPrimitives.ReadInt16BigEndian(face.AsSpan(v.Offset + 4));
        var descender = BinaryPrimitives.ReadInt16BigEndian(face.AsSpan(v.Offset + 6));
        var height = ascender - descender;
        return unitsPerEm > 0 && height > 0 ? (float)height / unitsPerEm : 1f;
    }

    private static (int Offset, int Length)? FindTable(byte[] face, string tag)
    {
        if (face.Length < 12)
        {
            return null;
        }

        var want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        for (var i = 0; i < tables && 12 + 16 * (i + 1) <= face.Length; i++)
        {
            var rec = face.AsSpan(12 + 16 * i);
            if (BinaryPrimitives.ReadUInt32BigEndian(rec) != want)
            {
                continue;
            }

            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            return offset >= 0 && length >= 0 && (long)offset + length <= face.Length ? (offset, length) : null;
        }

        return null;
    }

    public static byte[] ExtractFace(byte[] data, int index)
    {
        if (data.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(data) != CollectionTag)
        {
            return data;
        }

        var count = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (index < 0 || index >= count || 12 + 4 * count > data.Length)
        {
            throw new InvalidDataException($"Font collection has {count} faces; face {index} does not exist.");
        }

        var dir = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(dir + 4));
        var headerLength = 12 + 16 * tables;
        if (dir + headerLength > data.Length)
        {
            throw new InvalidDataException("Font collection face directory runs past the end of the file.");
        }

        // Table data of a face is shared between faces and addressed from the file start: copy each table
        // once, 4-byte aligned, and point the new directory at the copies.
        var entries = new (int Offset, int Length)[tables];
        long total = headerLength;
        for (var i = 0; i < tables; i++)
        {
            var rec = data.AsSpan(dir + 12 + 16 * i);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset < 0 || length < 0 || (long)offset + length > data.Length)
            {
                throw new InvalidDataException("Font table runs past the end of the file.");
            }

            entries[i] = (offset, length);
            total += (length + 3) & ~3;
        }

        var face = new byte[total];
        data.AsSpan(dir, headerLength).CopyTo(face);
        var at = headerLength;
        for (var i = 0; i < tables; i++)
        {
            data.AsSpan(entries[i].Offset, entries[i].Length).CopyTo(face.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(12 + 16 * i + 8), (uint)at);
            at += (entries[i].Length + 3) & ~3;
        }

        return face;
    }
}
