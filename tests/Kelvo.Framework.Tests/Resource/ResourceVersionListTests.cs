/*
 * Exercises the serializer of the resource version list in both directions. A sample list is
 * written, compared with its description and read back; then single faults are put into names or
 * bytes, and both `Write` and `Read` are expected to answer with `FrameworkException`.
 */
using System.Text;
using Kelvo.Framework;

namespace Kelvo.Framework.Tests;

public sealed class ResourceVersionListTests
{
    /// <summary>
    /// Builds a new list on each call, so a test may alter it freely. The negative hash code shows
    /// that the sign survives a round trip, and the second entry belongs to two groups.
    /// </summary>
    private static ResourceVersionList Sample() => new()
    {
        InternalResourceVersion = 7,
        Groups = [new ResourceGroupEntry("Base"), new ResourceGroupEntry("Music")],
        Resources =
        [
            new ResourceEntry { Name = "UI/Forms/Login.json", Length = 10, HashCode = -5, CompressedLength = 8, CompressedHashCode = 3, Groups = ["Base"] },
            new ResourceEntry { Name = "Sound/click.wav", Length = 4, HashCode = 1, CompressedLength = 9, CompressedHashCode = 2, Groups = ["Base", "Music"] },
        ],
    };

    [Fact]
    public void Written_list_reads_back_and_its_description_matches_the_bytes()
    {
        var bytes = ResourceVersionListSerializer.Write(Sample(), out var d);

        Assert.Equal(bytes.Length, d.CompressedLength);
        Assert.Equal(Utility.Verifier.GetCrc32(bytes), d.CompressedHashCode);
        // The description covers both forms: the compressed pair is checked against the written
        // bytes, the other pair against the JSON inside them.
        var json = Utility.Compression.Decompress(bytes);
        Assert.Equal(json.Length, d.Length);
        Assert.Equal(Utility.Verifier.GetCrc32(json), d.HashCode);

        var back = ResourceVersionListSerializer.Read(bytes);
        Assert.Equal(7, back.InternalResourceVersion);
        Assert.Equal(["Base", "Music"], back.Groups.Select(g => g.Name));
        Assert.Equal(["UI/Forms/Login.json", "Sound/click.wav"], back.Resources.Select(r => r.Name));
        Assert.Equal(["Base", "Music"], back.Resources[1].Groups);
        Assert.Equal((-5, 8, 3), (back.Resources[0].HashCode, back.Resources[0].CompressedLength, back.Resources[0].CompressedHashCode));
        // The cast prints a negative hash code as eight hex digits without a sign; -5 would give
        // `fffffffb`.
        Assert.Equal($"ResourceVersionList.{unchecked((uint)d.HashCode):x8}.dat", ResourceVersionListSerializer.GetRemoteFileName(d.HashCode));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("a\\b")]
    [InlineData("C:/x")]
    [InlineData("")]
    public void Unsafe_resource_names_are_refused_on_write_and_on_read(string name)
    {
        // The rest of the sample is valid, so the refusal can come only from the name.
        var list = Sample();
        list.Resources[0].Name = name;
        Assert.Throws<FrameworkException>(() => ResourceVersionListSerializer.Write(list));

        // The JSON is built by hand because `Write` refuses such a name. `JsonSerializer` escapes
        // it, so the backslash case stays valid JSON.
        var json = Encoding.UTF8.GetBytes($"{{\"Resources\":[{{\"Name\":{System.Text.Json.JsonSerializer.Serialize(name)}}}]}}");
        Assert.Throws<FrameworkException>(() => ResourceVersionListSerializer.Read(Utility.Compression.Compress(json)));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[0])]
    public void Bytes_that_are_not_a_list_throw_the_framework_exception(byte[] bytes)
    {
        Assert.Throws<FrameworkException>(() => ResourceVersionListSerializer.Read(bytes));
        // Here the compression is sound but the JSON is cut off.
        Assert.Throws<FrameworkException>(() => ResourceVersionListSerializer.Read(Utility.Compression.Compress("{\"Resources\":["u8)));
        // The text `null` is valid JSON that parses without error, so it needs its own refusal.
        Assert.Throws<FrameworkException>(() => ResourceVersionListSerializer.Read(Utility.Compression.Compress("null"u8)));
    }
}
