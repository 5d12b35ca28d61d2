using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;

namespace Kelvo.Framework;

/// <summary>File checks and installs of the resource module; they run on worker threads.</summary>
internal static class ResourceFileChecks
{
    private const int BufferSize = 128 * 1024;

    /// <summary>Whether a file has exactly this length and CRC-32.</summary>
    public static bool Matches(string path, long length, int hashCode)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != length)
            {
                return false;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.SequentialScan);
            return Utility.Verifier.GetCrc32(stream) == hashCode;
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
    /// Checks a downloaded compressed file against the compressed length and CRC-32, decompresses it beside the
    /// target while checking the length and CRC-32 of the result, and only then moves it into place. Returns
    /// an error text, or null on success. The downloaded file is removed either way.
    /// </summary>
    public static string? InstallCompressed(string downloaded, string target, long compressedLength, int compressedHashCode, long length, int hashCode)
    {
        var temp = target + ".tmp";
        try
        {
            if (!Matches(downloaded, compressedLength, compressedHashCode))
            {
                return $"Compressed file does not match: expected {compressedLength} bytes with hash code {compressedHashCode}.";
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var crc = new Crc32();
            long written = 0;
            var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            try
            {
                using var input = new FileStream(downloaded, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.SequentialScan);
                using var gz = new GZipStream(input, CompressionMode.Decompress);
                using var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize);
                int read;
                while ((read = gz.Read(buffer, 0, BufferSize)) > 0)
                {
                    written += read;
                    if (written > length)
                    {
                        return $"Decompressed data is longer than {length} bytes.";
                    }

                    crc.Append(buffer.AsSpan(0, read));
                    output.Write(buffer, 0, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            var actual = unchecked((int)crc.GetCurrentHashAsUInt32());
            if (written != length || actual != hashCode)
            {
                return $"Decompressed data does not match: {written} bytes with hash code {actual}, expected {length} bytes with hash code {hashCode}.";
            }

            File.Move(temp, target, overwrite: true);
            return null;
        }
        catch (InvalidDataException ex)
        {
            return "Downloaded file is not GZip data: " + ex.Message;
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
            TryDelete(temp);
            TryDelete(downloaded);
        }
    }

    /// <summary>
    /// Checks a small downloaded compressed file (lengths and CRC-32 codes, then <paramref name="validate"/> on
    /// the file's bytes) and moves it, still compressed, into place. Returns an error text, or null.
    /// </summary>
    public static string? InstallChecked(string downloaded, string target, int compressedLength, int compressedHashCode, int length, int hashCode, Action<byte[]> validate)
    {
        try
        {
            var compressed = File.ReadAllBytes(downloaded);
            var actualHash = Utility.Verifier.GetCrc32(compressed);
            if (compressed.Length != compressedLength || actualHash != compressedHashCode)
            {
                return $"Compressed file does not match: {compressed.Length} bytes with hash code {actualHash}, expected {compressedLength} bytes with hash code {compressedHashCode}.";
            }

            var bytes = Utility.Compression.Decompress(compressed);
            actualHash = Utility.Verifier.GetCrc32(bytes);
            if (bytes.Length != length || actualHash != hashCode)
            {
                return $"Decompressed data does not match: {bytes.Length} bytes with hash code {actualHash}, expected {length} bytes with hash code {hashCode}.";
            }

            validate(compressed);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(downloaded, target, overwrite: true);
            return null;
        }
        catch (FrameworkException ex)
        {
            return ex.Message;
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
            TryDelete(downloaded);
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
