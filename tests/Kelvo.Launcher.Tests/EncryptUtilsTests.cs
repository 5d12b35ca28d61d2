using System.Text;
using Main.Runtime;

namespace Kelvo.Launcher.Tests;

public sealed class EncryptUtilsTests
{
    // Published assembly files are scrambled with these 128 bytes: the client must keep unscrambling them.
    private static readonly byte[] Table = Convert.FromHexString(
        "8AFACAEAA548AD0756BF01B1463BC4DF98099BD038865599AD716E00982A57DE"
        + "1CCB4810AC5D9A0EF322E033EC13B4000320FC0114A9D604A4303C34DAAC6E2B"
        + "6822947BF2B4333B6F8CDD16A622AD99BD6DFC772E56CA73F5446B7B20663446"
        + "B3B4CBC97F380D4FEDC09187CCC05D8283A3766CB0F6FD11572086AE48B71A09");

    private static byte RotateLeft(byte b, int s) => (byte)((b << s) | (b >> (8 - s)));

    /// <summary>The scrambling rule written out byte by byte, to check the fast path against.</summary>
    private static void ReferenceEncrypt(byte[] buf, int offset, int count)
    {
        for (var i = 0; i < count; i++)
        {
            buf[offset + i] = (byte)(RotateLeft(buf[offset + i], i % 8) ^ Table[i % 128]);
        }
    }

    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Zeros_scramble_to_the_published_table_and_a_known_text_to_its_known_bytes()
    {
        // A zero byte rotates to zero, so what is left is the table itself.
        var zeros = new byte[128];
        EncryptUtils.Encrypt(zeros);
        Assert.Equal(Table, zeros);

        var text = Encoding.ASCII.GetBytes("Kelvo scrambles hot-update assemblies.");
        EncryptUtils.Encrypt(text);
        Assert.Equal("C1307B59534C71B6247DB4A2809718CFF0D74AB96F884C29D9BBEE0BAF440E687E13ED3B9B98", Convert.ToHexString(text));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 127)]
    [InlineData(0, 128)]
    [InlineData(0, 129)]
    [InlineData(3, 1000)]
    [InlineData(17, 4096)]
    [InlineData(5, 3)]
    public void Encrypt_follows_the_rule_from_the_offset_and_decrypt_undoes_it(int offset, int count)
    {
        var original = RandomBytes(offset + count + 9, offset * 31 + count);
        var expected = (byte[])original.Clone();
        ReferenceEncrypt(expected, offset, count);

        var buf = (byte[])original.Clone();
        EncryptUtils.Encrypt(buf, offset, count);
        Assert.Equal(expected, buf);

        EncryptUtils.Decrypt(buf, offset, count);
        Assert.Equal(original, buf);
    }

    [Fact]
    public void Whole_buffer_forms_use_offset_zero_with_position_patterns_of_8_and_128()
    {
        var buf = new byte[300];
        Array.Fill(buf, (byte)0x81);
        EncryptUtils.Encrypt(buf);

        Assert.Equal(0x81 ^ Table[0], buf[0]);
        Assert.Equal(0x03 ^ Table[1], buf[1]);
        Assert.Equal(0x81 ^ Table[8], buf[8]);
        Assert.Equal(0x81 ^ Table[0], buf[128]);

        EncryptUtils.Decrypt(buf);
        Assert.All(buf, b => Assert.Equal(0x81, b));
    }

    [Fact]
    public void Offset_range_counts_positions_from_the_offset_and_leaves_the_rest()
    {
        var buf = new byte[] { 1, 2, 3, 4, 5, 0x80, 0x80, 0x80, 9, 10 };
        EncryptUtils.Encrypt(buf, 5, 3);

        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, buf[..5]);
        Assert.Equal((byte)(0x80 ^ Table[0]), buf[5]);
        Assert.Equal((byte)(0x01 ^ Table[1]), buf[6]);
        Assert.Equal((byte)(0x02 ^ Table[2]), buf[7]);
        Assert.Equal(new byte[] { 9, 10 }, buf[8..]);
    }

    [Theory]
    [InlineData(-1, 4)]
    [InlineData(0, 0)]
    [InlineData(2, -3)]
    public void Guards_leave_the_buffer_alone(int offset, int count)
    {
        var buf = new byte[] { 1, 2, 3, 4, 5, 6 };
        EncryptUtils.Encrypt(buf, offset, count);
        EncryptUtils.Decrypt(buf, offset, count);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, buf);

        EncryptUtils.Encrypt(null);
        EncryptUtils.Decrypt(null, 0, 4);
    }

    [Theory]
    [InlineData(200, 150, 100)]
    [InlineData(10, 10, 1)]
    [InlineData(10, 40, 5)]
    public void A_range_past_the_end_changes_the_bytes_before_the_end_then_fails(int length, int offset, int count)
    {
        var original = RandomBytes(length, length + offset);
        var buf = (byte[])original.Clone();

        Assert.Throws<IndexOutOfRangeException>(() => EncryptUtils.Encrypt(buf, offset, count));

        var expected = (byte[])original.Clone();
        if (offset < length)
        {
            ReferenceEncrypt(expected, offset, length - offset);
        }

        Assert.Equal(expected, buf);
        Assert.Throws<IndexOutOfRangeException>(() => EncryptUtils.Decrypt(buf, offset, count));
        Assert.Equal(original, buf);
    }
}
