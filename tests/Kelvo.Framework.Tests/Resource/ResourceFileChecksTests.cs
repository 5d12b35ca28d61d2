/*
 * Checks the two ways an arrived compressed file is installed: `InstallChecked`, used for the
 * version list, and `InstallCompressed`, used for a resource. Both theories take their flag from
 * `Installs` and run the same cases against either method. `Downloaded` puts the bytes in an
 * `updating` folder, the install reads them and writes to `final`, and the tests then look at the
 * returned error text and at what is left in both folders.
 */
using System.IO.Compression;

namespace Kelvo.Framework.Tests.Resource;

/// <summary>The installs of arrived files: checked while they stream, nothing under the final name unless it passed.</summary>
public sealed class ResourceFileChecksTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own directory and `Dispose`
    /// can delete the whole tree.
    /// </summary>
    private readonly string m_Root = Directory.CreateTempSubdirectory("kelvo-file-checks-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    /// <summary>256 MiB of zeros: about 250 KiB compressed.</summary>
    private static readonly Lazy<byte[]> s_Bomb = new(() =>
    {
        using var output = new MemoryStream();
        // The inner block closes the GZip stream before `ToArray`, because the last compressed
        // data and the trailer are written only on disposal.
        using (var gz = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 256; i++)
            {
                gz.Write(zeros);
            }
        }

        return output.ToArray();
    });

    /// <summary>
    /// Rewrites the same path on each call, so an install that removed the previous file still
    /// leaves the next one a fresh input.
    /// </summary>
    private string Downloaded(byte[] bytes)
    {
        var path = Path.Combine(m_Root, "updating", "file.dat");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static TheoryData<bool> Installs() => new() { true, false };

    [Theory]
    [MemberData(nameof(Installs))]
    public void A_compressed_bomb_stops_at_the_recorded_length_with_bounded_memory_and_leaves_no_file(bool versionList)
    {
        var bomb = s_Bomb.Value;
        var downloaded = Downloaded(bomb);
        var target = Path.Combine(m_Root, "final", "file.dat");
        const int Recorded = 4096;
        var validated = false;

        // The bomb and its file already exist here, so the difference covers the install alone.
        // The counter sees only allocations made on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = versionList
            ? ResourceFileChecks.InstallChecked(downloaded, target, bomb.Length, Utility.Verifier.GetCrc32(bomb), Recorded, 1, _ => validated = true)
            : ResourceFileChecks.InstallCompressed(downloaded, target, bomb.Length, Utility.Verifier.GetCrc32(bomb), Recorded, 1, flush: false);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal($"Decompressed data is longer than {Recorded} bytes.", error);
        Assert.False(validated);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".tmp"));
        Assert.False(File.Exists(downloaded));
        // The compressed file itself (read whole for the list) plus small change; the old road held all 256 MiB.
        Assert.True(allocated < bomb.Length + (2 << 20), $"{allocated} bytes allocated");
    }

    [Theory]
    [MemberData(nameof(Installs))]
    public void A_file_is_installed_only_when_both_lengths_and_both_hash_codes_match(bool versionList)
    {
        var plain = new byte[100_000];
        new Random(7).NextBytes(plain);
        var zip = Utility.Compression.Compress(plain);
        var target = Path.Combine(m_Root, "final", "file.dat");
        var (zipHash, hash) = (Utility.Verifier.GetCrc32(zip), Utility.Verifier.GetCrc32(plain));

        // Returns null for success and the error text otherwise.
        string? Install(byte[] file, int zipLength, int zipHashCode, int length, int hashCode) => versionList
            ? ResourceFileChecks.InstallChecked(Downloaded(file), target, zipLength, zipHashCode, length, hashCode, _ => { })
            : ResourceFileChecks.InstallCompressed(Downloaded(file), target, zipLength, zipHashCode, length, hashCode, flush: false);

        var corrupt = zip.ToArray();
        // Flipping one bit keeps the length unchanged, so only the hash code can give this file
        // away.
        corrupt[^10] ^= 0x40;
        var trailing = zip.Concat(new byte[] { 1, 2, 3 }).ToArray();
        Assert.Contains("Compressed file does not match", Install(corrupt, zip.Length, zipHash, plain.Length, hash));
        Assert.Contains("Compressed file does not match", Install(zip, zip.Length + 1, zipHash, plain.Length, hash));
        // The length passed is that of the extended file, so the three extra bytes are caught by
        // the hash code.
        Assert.Contains("Compressed file does not match", Install(trailing, trailing.Length, zipHash, plain.Length, hash));
        Assert.Contains("Decompressed data does not match", Install(zip, zip.Length, zipHash, plain.Length + 1, hash));
        Assert.Contains("Decompressed data does not match", Install(zip, zip.Length, zipHash, plain.Length, hash ^ 1));
        // Not GZip at all, though its own length and hash code are the recorded ones.
        Assert.Matches("GZip|decompress", Install(plain, plain.Length, Utility.Verifier.GetCrc32(plain), plain.Length, hash) ?? "installed");
        Assert.False(File.Exists(target));

        Assert.Null(Install(zip, zip.Length, zipHash, plain.Length, hash));
        var installed = File.ReadAllBytes(target);
        // The version list stays compressed in its final place, while a resource is stored
        // decompressed.
        Assert.Equal(versionList ? zip : plain, installed);
        // A failed arrival is removed at once; an installed one is left for the caller to remove in batches,
        // except the version list, which is moved into place itself.
        Assert.Equal(versionList ? 0 : 1, Directory.GetFiles(Path.Combine(m_Root, "updating")).Length);
        Assert.Equal(["file.dat"], Directory.GetFiles(Path.Combine(m_Root, "final")).Select(Path.GetFileName));
    }
}
