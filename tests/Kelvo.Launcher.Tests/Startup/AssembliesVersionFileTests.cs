/*
 * Covers the text format of the assemblies version file and the small types used with it. Parse
 * takes two JSON arrays divided by a separator line and returns one list for each; the tests feed
 * it complete, sparse, wrongly divided and path-escaping input. The remaining tests call the
 * comparer, the hashed file name and the ordered table directly, with no shared state.
 */
using System.Text;
using Kelvo.Framework;
using Main.Runtime;

namespace Kelvo.Launcher.Tests.Startup;

public sealed class AssembliesVersionFileTests
{
    /// <summary>
    /// The line feeds on both sides belong to the separator, so the dashes alone don't divide the
    /// text.
    /// </summary>
    private const string Sep = "\n---------------------\n";

    /// <summary>
    /// A.dll sets IsLoadReadOnly and RetryCount to values other than their defaults and carries an
    /// unknown key; B.dll has only a name, so everything else must come from defaults.
    /// </summary>
    private const string Part1 =
        "[{\"Name\":\"A.dll\",\"PathRoot\":\"Hotfix\",\"GroupName\":\"BaseAssets\",\"HashCode\":-5,\"Length\":10,\"CompressedHashCode\":7,\"CompressedLength\":8,\"IsLoadReadOnly\":false,\"RetryCount\":2,\"Extra\":1},"
        + "{\"Name\":\"B.dll\"}]";

    private const string Part2 = "[{\"Name\":\"AotA.dll\",\"StartPosition\":10,\"EndPosition\":19}]";

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "")]
    [InlineData(false, Sep + "[\"ignored third part\"]")]
    public void Reads_both_parts_with_defaults_for_missing_keys_whatever_the_mark_or_extra_parts(bool bom, string tail)
    {
        var bytes = Encoding.UTF8.GetBytes(Part1 + Sep + Part2 + tail);
        if (bom)
        {
            bytes = [0xEF, 0xBB, 0xBF, .. bytes];
        }

        // GetString would keep a byte order mark as a leading character, so its three bytes are
        // cut off before decoding.
        var text = Encoding.UTF8.GetString(bytes.AsSpan(bom ? 3 : 0));
        var (assemblies, datas) = AssembliesVersionFile.Parse(text, "bad");

        var a = assemblies[0];
        Assert.Equal(("A.dll", "Hotfix", "BaseAssets", -5, 10L, 7, 8L, false, 2),
            (a.Name, a.PathRoot, a.GroupName, a.HashCode, a.Length, a.CompressedHashCode, a.CompressedLength, a.IsLoadReadOnly, a.RetryCount));
        // A missing IsLoadReadOnly reads as true, while missing numbers read as 0 and missing
        // strings as null.
        var b = assemblies[1];
        Assert.Equal(("B.dll", null, null, 0, true, 0), (b.Name, (string?)b.PathRoot, (string?)b.GroupName, b.HashCode, b.IsLoadReadOnly, b.RetryCount));
        Assert.Equal(("AotA.dll", 10L, 19L), (datas[0].Name, datas[0].StartPosition, datas[0].EndPosition));
    }

    [Fact]
    public void Crlf_line_ends_hold_no_separator_and_are_a_format_error()
    {
        var text = Part1 + "\r\n---------------------\r\n" + Part2;
        // The caller supplies the message of the format error as the second argument.
        var ex = Assert.Throws<FrameworkException>(() => AssembliesVersionFile.Parse(text, "The resolved format is not correct."));
        Assert.Equal("The resolved format is not correct.", ex.Message);
    }

    [Theory]
    [InlineData("{\"Name\":\"../../evil.dll\"}")]
    [InlineData("{\"Name\":\"A.dll\",\"PathRoot\":\"../..\"}")]
    [InlineData("{\"Name\":\"A.dll\",\"PathRoot\":\"/etc\"}")]
    [InlineData("{\"Name\":\"C:\\\\x.dll\"}")]
    public void A_name_that_would_leave_its_folder_is_refused(string entry)
    {
        // The separator and the empty second part are valid, so the refusal comes from the entry
        // itself, with a message other than "bad".
        var ex = Assert.Throws<FrameworkException>(() => AssembliesVersionFile.Parse("[" + entry + "]" + Sep + "[]", "bad"));
        Assert.Contains("would leave its folder", ex.Message);
    }

    [Fact]
    public void Comparer_looks_at_name_and_hash_code_only()
    {
        var c = new AssembliesComparer();
        var x = new AssemblyInfo("A.dll", "p", "g", 1, 2, 3, 4);
        // Everything but the name and the hash code differs here, and the two still count as
        // equal.
        Assert.True(c.Equals(x, new AssemblyInfo("A.dll", "q", "h", 1, 9, 9, 9)));
        Assert.False(c.Equals(x, new AssemblyInfo("A.dll", "p", "g", 2, 2, 3, 4)));
        Assert.False(c.Equals(x, null));
        // The hash code goes between the full name and the given extension.
        Assert.Equal("Logic.dll.1234.bytes", new AssemblyInfo("Logic.dll", "", "", 1234, 0, 0, 0).HashedName(".bytes"));
    }

    [Fact]
    public void Ordered_table_keeps_insertion_order_and_refuses_a_repeated_key()
    {
        var t = new OrderedTable<string, int>(StringComparer.Ordinal) { { "b", 1 }, { "a", 2 } };
        t.Add("c", 3);
        // Removal closes the gap: "c" moves from index 2 to index 1.
        t.Remove("a");
        Assert.Equal(["b", "c"], t.Select(p => p.Key));
        Assert.Equal("c", t.ElementAt(1).Key);
        // Adding a key that is present throws instead of replacing its value.
        Assert.Throws<ArgumentException>(() => t.Add("b", 9));
    }
}
