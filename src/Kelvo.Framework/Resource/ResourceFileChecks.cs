using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;
using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>File checks and installs of the resource module; they run on worker threads.</summary>
/// <remarks>
/// Thousands of small files pass through here, so each is read once: the CRC-32 of the compressed bytes is taken
/// while they stream into the inflater, the streams have no buffers of their own (a pooled one serves every
/// read and write), and a file costs one rename and one unlink, the unlinks done in batches by the caller.
/// Files of a new set are not flushed one by one: the update flushes them all at once before it commits.
/// </remarks>
internal static class ResourceFileChecks
{
    // Below the large-object threshold, and pooled: a buffer per file would be collected by full collections.
    private const int BufferSize = 64 * 1024;

    /// <summary>Whether a file has exactly this length and CRC-32.</summary>
    public static bool Matches(string path, long length, int hashCode)
    {
        try
        {
            // A stat first: on a fresh install most files are missing, and an exception each would cost more.
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != length)
            {
                return false;
            }

            using var stream = OpenRead(path);
            var crc = new Crc32();
            var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            try
            {
                int read;
                while ((read = stream.Read(buffer, 0, BufferSize)) > 0)
                {
                    crc.Append(buffer.AsSpan(0, read));
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            return HashOf(crc) == hashCode;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Decompresses a downloaded compressed file beside the target, checking the compressed length and CRC-32
    /// and those of the result as the bytes stream (inflation stops as soon as it passes <paramref name="length"/>),
    /// and only then moves it into place, its data flushed first when <paramref name="flush"/> is set. Returns an
    /// error text, or null on success. A downloaded file that fails is removed; one that was installed is left to
    /// the caller, which removes them in batches.
    /// </summary>
    public static string? InstallCompressed(string downloaded, string target, long compressedLength, int compressedHashCode, long length, int hashCode, bool flush)
    {
        var temp = target + ".tmp";
        var moved = false;
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var input = OpenRead(downloaded);
            if (input.Length != compressedLength)
            {
                return CompressedMismatch(input.Length, null, compressedLength, compressedHashCode);
            }

            using var checkedInput = new CrcReadStream(input);
            var crc = new Crc32();
            long written = 0;
            string? inflateError = null;
            using (var output = Disk.CreateNew(temp))
            {
                try
                {
                    using var gz = new GZipStream(checkedInput, CompressionMode.Decompress, leaveOpen: true);
                    int read;
                    while ((read = gz.Read(buffer, 0, BufferSize)) > 0)
                    {
                        written += read;
                        if (written > length)
                        {
                            inflateError = $"Decompressed data is longer than {length} bytes.";
                            break;
                        }

                        crc.Append(buffer.AsSpan(0, read));
                        output.Write(buffer, 0, read);
                    }
                }
                catch (InvalidDataException ex)
                {
                    inflateError = "Downloaded file is not GZip data: " + ex.Message;
                }

                if (flush && inflateError is null)
                {
                    Disk.Flush(output);
                }
            }

            // The compressed check covers the whole file (its length is known), so it is told first, as before.
            var compressedHash = checkedInput.HashOfWholeStream(buffer);
            if (compressedHash != compressedHashCode)
            {
                return CompressedMismatch(compressedLength, compressedHash, compressedLength, compressedHashCode);
            }

            if (inflateError is not null)
            {
                return inflateError;
            }

            var actual = HashOf(crc);
            if (written != length || actual != hashCode)
            {
                return $"Decompressed data does not match: {written} bytes with hash code {actual}, expected {length} bytes with hash code {hashCode}.";
            }

            Disk.Move(temp, target);
            moved = true;
            return null;
        }
        catch (IOException ex)
        {
            return "Can not install resource file: " + ex.Message;
        }
        catch (UnauthorizedAccessException ex)
        {
            return "Can not install resource file: " + ex.Message;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (!moved)
            {
                Disk.TryDelete(temp);
                Disk.TryDelete(downloaded);
            }
        }
    }

    /// <summary>
    /// Checks a small downloaded compressed file (its lengths and CRC-32 codes; inflation is bounded by
    /// <paramref name="length"/> while it runs, so a compressed bomb stops at once), then <paramref name="validate"/>
    /// on the inflated bytes, and moves it, still compressed, into place. Returns an error text, or null.
    /// </summary>
    public static string? InstallChecked(string downloaded, string target, int compressedLength, int compressedHashCode, int length, int hashCode, Action<byte[]> validate)
    {
        try
        {
            byte[] compressed;
            using (var input = OpenRead(downloaded))
            {
                if (compressedLength < 0 || input.Length != compressedLength)
                {
                    return CompressedMismatch(input.Length, null, compressedLength, compressedHashCode);
                }

                compressed = new byte[compressedLength];
                input.ReadExactly(compressed);
            }

            var actualHash = Utility.Verifier.GetCrc32(compressed);
            if (actualHash != compressedHashCode)
            {
                return CompressedMismatch(compressed.Length, actualHash, compressedLength, compressedHashCode);
            }

            if (length < 0)
            {
                return $"Decompressed data does not match: expected length {length} is invalid.";
            }

            var bytes = InflateBounded(compressed, length, out var written);
            if (bytes is null)
            {
                return $"Decompressed data is longer than {length} bytes.";
            }

            actualHash = Utility.Verifier.GetCrc32(bytes.AsSpan(0, written));
            if (written != length || actualHash != hashCode)
            {
                return $"Decompressed data does not match: {written} bytes with hash code {actualHash}, expected {length} bytes with hash code {hashCode}.";
            }

            validate(bytes);
            Disk.CreateFolder(Path.GetDirectoryName(target)!);
            Disk.Move(downloaded, target);
            return null;
        }
        catch (InvalidDataException ex)
        {
            return "Can not decompress bytes: " + ex.Message;
        }
        catch (FrameworkException ex)
        {
            return ex.Message;
        }
        catch (EndOfStreamException ex)
        {
            return "Can not install file: " + ex.Message;
        }
        catch (IOException ex)
        {
            return "Can not install file: " + ex.Message;
        }
        catch (UnauthorizedAccessException ex)
        {
            return "Can not install file: " + ex.Message;
        }
        finally
        {
            Disk.TryDelete(downloaded);
        }
    }

    /// <summary>
    /// Inflates at most <paramref name="length"/> bytes; null as soon as the data would pass it. The buffer grows
    /// with the data, so a record that names a huge length costs no more memory than the data itself.
    /// </summary>
    private static byte[]? InflateBounded(byte[] compressed, int length, out int written)
    {
        using var gz = new GZipStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
        var bytes = new byte[Math.Min(length, BufferSize)];
        written = 0;
        while (true)
        {
            if (written == bytes.Length)
            {
                if (written == length)
                {
                    // Full: one byte more means the data is longer than recorded.
                    Span<byte> probe = stackalloc byte[1];
                    return gz.Read(probe) == 0 ? bytes : null;
                }

                Array.Resize(ref bytes, (int)Math.Min(length, 2L * bytes.Length));
            }

            var read = gz.Read(bytes, written, bytes.Length - written);
            if (read == 0)
            {
                return bytes;
            }

            written += read;
        }
    }

    // Resource files are small: a read-ahead hint per file would be one more system call and no gain.
    private static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);

    private static int HashOf(Crc32 crc) => unchecked((int)crc.GetCurrentHashAsUInt32());

    private static string CompressedMismatch(long actualLength, int? actualHash, long compressedLength, int compressedHashCode) =>
        actualHash is { } hash
            ? $"Compressed file does not match: {actualLength} bytes with hash code {hash}, expected {compressedLength} bytes with hash code {compressedHashCode}."
            : $"Compressed file does not match: {actualLength} bytes, expected {compressedLength} bytes with hash code {compressedHashCode}.";

    /// <summary>Reads through to another stream and takes the CRC-32 of every byte that passes.</summary>
    private sealed class CrcReadStream(Stream inner) : Stream
    {
        private readonly Crc32 m_Crc = new();

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        /// <summary>Reads what the inflater left (trailing bytes count too) and gives the CRC-32 of it all.</summary>
        public int HashOfWholeStream(byte[] buffer)
        {
            while (Read(buffer, 0, buffer.Length) > 0)
            {
            }

            return HashOf(m_Crc);
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var read = inner.Read(buffer);
            m_Crc.Append(buffer[..read]);
            return read;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
