using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;

namespace Kelvo.Framework;

/// <summary>The framework's general utilities.</summary>
public static partial class Utility
{
    public static class Verifier
    {
        /// <summary>Standard CRC-32 (reflected 0xEDB88320, initial all ones, final complement) as a signed value.</summary>
        public static int GetCrc32(ReadOnlySpan<byte> bytes) => unchecked((int)Crc32.HashToUInt32(bytes));

        public static int GetCrc32(Stream stream)
        {
            var crc = new Crc32();
            crc.Append(stream);
            return unchecked((int)crc.GetCurrentHashAsUInt32());
        }
    }

    public static class Compression
    {
        /// <summary>GZip decompression; throws the framework's exception on bytes that are not GZip.</summary>
        public static byte[] Decompress(ReadOnlySpan<byte> bytes)
        {
            try
            {
                using var input = new MemoryStream(bytes.ToArray(), writable: false);
                using var gz = new GZipStream(input, CompressionMode.Decompress);
                using var output = new MemoryStream();
                gz.CopyTo(output);
                return output.ToArray();
            }
            catch (InvalidDataException ex)
            {
                throw new FrameworkException("Can not decompress bytes: " + ex.Message, ex);
            }
        }

        public static byte[] Compress(ReadOnlySpan<byte> bytes)
        {
            using var output = new MemoryStream();
            using (var gz = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            {
                gz.Write(bytes);
            }

            return output.ToArray();
        }
    }

    public static class Text
    {
        /// <summary>Composite formatting with the invariant culture; a null format throws.</summary>
        public static string Format(string format, params object?[] args)
        {
            ArgumentNullException.ThrowIfNull(format);
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
    }

    public static class Path
    {
        /// <summary>The path with every backslash turned into "/".</summary>
        public static string? GetRegularPath(string? path) => path?.Replace('\\', '/');

        /// <summary>A "file://" address for a local path (already remote addresses stay as they are).</summary>
        public static string? GetRemotePath(string? path)
        {
            var regular = GetRegularPath(path);
            if (regular is null)
            {
                return null;
            }

            return regular.Contains("://", StringComparison.Ordinal) ? regular : ("file:///" + regular).Replace("file:////", "file:///");
        }
    }
}
