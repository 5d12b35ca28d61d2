/*
 * Checks built assemblies and turns them into the published assembly folder. Publish packs each
 * hot-update assembly separately and joins the metadata images into one file, collecting a record
 * and the stored bytes for each. From these it writes the version file, then a manifest holding
 * SHA-256 hashes, then a signature over the manifest. Each step needs the finished bytes of the
 * one before it, so the order is fixed. ReadAssembly is a separate entry point that yields the raw
 * bytes of one checked assembly.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kelvo.Framework;
using Main.Runtime;

namespace Kelvo.ContentBuilder;

/// <summary>One built assembly to publish.</summary>
public sealed record BuiltAssembly(string Name, string GroupName, string PathRoot, byte[] Bytes);

/// <summary>One record of the assembly version file as it is written.</summary>
public sealed record AssemblyRecord(string Name, string PathRoot, string GroupName, int HashCode, long Length, int CompressedHashCode, long CompressedLength)
{
    /// <summary>
    /// HashCode is the CRC of the uncompressed bytes as a signed number, so the name may hold a
    /// minus sign: "A.dll" with hash -42 and extension ".bytes" gives "A.dll.-42.bytes".
    /// </summary>
    public string StoredName(string extension) => $"{Name}.{HashCode}{extension}";
}

/// <summary>
/// The assembly folder: every hot-update assembly compressed then scrambled, the metadata images merged and
/// compressed, the version file "AssembliesVersion.dat" and the signed manifest beside it.
/// </summary>
public static class AssemblyContent
{
    public const string MergedName = "Merged.dll";
    public const string ManifestName = "AssembliesManifest.json";
    public const string SignatureName = "AssembliesManifest.sig";
    /// <summary>
    /// Divides the two JSON arrays of the version file. The JSON writer escapes line breaks inside
    /// strings, so no name can produce this sequence by itself.
    /// </summary>
    private const string Separator = "\n---------------------\n";

    /// <summary>
    /// The line ending is fixed because the output is hashed and signed; the platform's own ending
    /// would give different bytes on different systems.
    /// </summary>
    private static readonly JsonWriterOptions s_Json = new() { Indented = true, NewLine = "\n" };

    /// <summary>Reads an assembly file and checks that it is a code assembly of the expected simple name.</summary>
    public static byte[] ReadAssembly(string path, string expectedFileName)
    {
        var bytes = File.ReadAllBytes(path);
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            // A native image has no metadata and a bare module is no assembly. Both leave the name
            // null, which matches no expected file name and is refused below.
            var md = pe.HasMetadata ? pe.GetMetadataReader() : null;
            var name = md is { IsAssembly: true } ? md.GetString(md.GetAssemblyDefinition().Name) + ".dll" : null;
            // The comparison is case-sensitive and uses the name stored in the metadata, so a
            // renamed copy of another assembly is refused.
            if (!string.Equals(name, expectedFileName, StringComparison.Ordinal))
            {
                throw new ContentBuildException($"'{path}' is not the code assembly {expectedFileName}.");
            }
        }
        catch (BadImageFormatException)
        {
            throw new ContentBuildException($"'{path}' is not a code assembly.");
        }

        return bytes;
    }

    /// <summary>Adds the assembly folder's files to <paramref name="files"/>; gives the manifest's bytes.</summary>
    public static IReadOnlyList<AssemblyRecord> Publish(
        ContentFiles files,
        string folder,
        string extension,
        string versionFileName,
        IReadOnlyList<BuiltAssembly> hotUpdate,
        IReadOnlyList<BuiltAssembly> metadata,
        string mergedGroup,
        string mergedPathRoot,
        long manifestVersion,
        ECDsa key)
    {
        // records[i] describes the bytes in stored[i]. Both lists must grow together, since the
        // file names and the manifest pair them by index.
        var records = new List<AssemblyRecord>();
        var stored = new List<byte[]>();
        foreach (var assembly in hotUpdate)
        {
            var data = Utility.Compression.Compress(assembly.Bytes);
            // Scrambles the array in place, after compression. The compressed hash and length
            // below are taken afterwards and so describe the bytes as published, while HashCode
            // and Length describe the plain assembly.
            EncryptUtils.Encrypt(data);
            records.Add(new AssemblyRecord(assembly.Name, assembly.PathRoot, assembly.GroupName, Utility.Verifier.GetCrc32(assembly.Bytes),
                assembly.Bytes.LongLength, Utility.Verifier.GetCrc32(data), data.LongLength));
            stored.Add(data);
        }

        var ranges = new List<(string Name, long Start, long End)>();
        // Without metadata there is no merged file or record, and the version file's second array
        // is empty.
        if (metadata.Count > 0)
        {
            using var merged = new MemoryStream();
            foreach (var image in metadata)
            {
                // Must run before the write, while the stream's length is still the start of this
                // image. End positions are inclusive: images of 100 and 50 bytes get 0 to 99 and
                // 100 to 149.
                ranges.Add((image.Name, merged.Length, merged.Length + image.Bytes.LongLength - 1));
                merged.Write(image.Bytes);
            }

            var plain = merged.ToArray();
            // Unlike the hot-update assemblies, the merged file is compressed but not scrambled.
            var data = Utility.Compression.Compress(plain);
            records.Add(new AssemblyRecord(MergedName, mergedPathRoot, mergedGroup, Utility.Verifier.GetCrc32(plain), plain.LongLength,
                Utility.Verifier.GetCrc32(data), data.LongLength));
            stored.Add(data);
        }

        // Files are written in the order they are added. Data goes first and the files that refer
        // to it follow, so a reader does not meet a new version file before its data.
        for (var i = 0; i < records.Count; i++)
        {
            files.Add(ContentNames.Join(folder, records[i].PathRoot, records[i].StoredName(extension)), stored[i]);
        }

        var versionFile = WriteVersionFile(records, ranges);
        files.Add(ContentNames.Join(folder, versionFileName), versionFile);
        var manifest = WriteManifest(manifestVersion, versionFileName, versionFile, records, stored);
        files.Add(ContentNames.Join(folder, ManifestName), manifest);
        // The signature covers the exact manifest bytes, final line break included, and is stored
        // as Base64 text. Any reformatting of the manifest would invalidate it.
        files.Add(ContentNames.Join(folder, SignatureName), Encoding.ASCII.GetBytes(Convert.ToBase64String(DeterministicEcdsa.SignData(key, manifest))));
        // The caller gets the records, hot-update assemblies in input order and the merged file
        // last, not the manifest's bytes.
        return records;
    }

    private static byte[] WriteVersionFile(IReadOnlyList<AssemblyRecord> records, IReadOnlyList<(string Name, long Start, long End)> ranges)
    {
        var part1 = Json(w =>
        {
            w.WriteStartArray();
            foreach (var r in records)
            {
                w.WriteStartObject();
                w.WriteString("Name", r.Name);
                w.WriteString("PathRoot", r.PathRoot);
                w.WriteString("GroupName", r.GroupName);
                w.WriteNumber("HashCode", r.HashCode);
                w.WriteNumber("Length", r.Length);
                w.WriteNumber("CompressedHashCode", r.CompressedHashCode);
                w.WriteNumber("CompressedLength", r.CompressedLength);
                w.WriteBoolean("IsLoadReadOnly", true);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        });
        var part2 = Json(w =>
        {
            w.WriteStartArray();
            foreach (var (name, start, end) in ranges)
            {
                w.WriteStartObject();
                w.WriteString("Name", name);
                w.WriteNumber("StartPosition", start);
                w.WriteNumber("EndPosition", end);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        });
        // GetBytes adds no byte order mark, so the file begins directly with the first array.
        return Encoding.UTF8.GetBytes(part1 + Separator + part2 + "\n");
    }

    /// <summary>
    /// Ties the version file and every stored file to one signed document. Entries carry the plain
    /// name without hash or extension; the hash part of a stored name comes from HashCode in the
    /// version file.
    /// </summary>
    private static byte[] WriteManifest(long version, string versionFileName, byte[] versionFile, IReadOnlyList<AssemblyRecord> records, IReadOnlyList<byte[]> stored)
    {
        return Encoding.UTF8.GetBytes(Json(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("Version", version);
            w.WriteStartObject("VersionFile");
            w.WriteString("Name", versionFileName);
            w.WriteString("Sha256", Sha256Hex(versionFile));
            w.WriteEndObject();
            w.WriteStartArray("Files");
            for (var i = 0; i < records.Count; i++)
            {
                w.WriteStartObject();
                w.WriteString("Name", records[i].Name);
                w.WriteString("PathRoot", records[i].PathRoot);
                // Hashes the stored form, so a download can be checked before it is unpacked.
                w.WriteString("Sha256", Sha256Hex(stored[i]));
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }) + "\n");
    }

    public static string Sha256Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static string Json(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer; reading the stream
        // earlier could miss the end of the text.
        using (var writer = new Utf8JsonWriter(stream, s_Json))
        {
            write(writer);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
