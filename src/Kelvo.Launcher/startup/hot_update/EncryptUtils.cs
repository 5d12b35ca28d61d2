using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Main.Runtime;

/// <summary>
/// Scrambles hot-update assembly files: byte i of a range is rotated left by i mod 8 and XORed with
/// table[i mod 128]. The build tool scrambles, the client unscrambles; both derive the same table from the seed.
/// </summary>
public static class EncryptUtils
{
    private const int RANDOM_SEED = 0x4B6C766F;
    private const int ENCRYPT_SIZE = 128;

    private static readonly byte[] m_bufCode = new byte[ENCRYPT_SIZE];

    // Both patterns repeat every 128 positions, so the vector path keeps them as 8 ready 16-byte blocks.
    private static readonly Vector128<byte>[] s_TableBlocks;
    private static readonly Vector128<ushort> s_EncryptMultipliers;
    private static readonly Vector128<ushort> s_DecryptMultipliers;

#pragma warning disable CA1810 // The table must exist before the blocks made from it.
    static EncryptUtils()
#pragma warning restore CA1810
    {
        InitCode();
        s_TableBlocks = new Vector128<byte>[ENCRYPT_SIZE / 16];
        for (var i = 0; i < s_TableBlocks.Length; i++)
        {
            s_TableBlocks[i] = Vector128.Create(m_bufCode.AsSpan(i * 16, 16));
        }

        // A left rotation by s of a byte widened to 16 bits is (v * 2^s), folded: low byte | high byte.
        Span<ushort> encrypt = stackalloc ushort[8];
        Span<ushort> decrypt = stackalloc ushort[8];
        for (var s = 0; s < 8; s++)
        {
            encrypt[s] = (ushort)(1 << s);
            decrypt[s] = (ushort)(1 << ((8 - s) & 7));
        }

        s_EncryptMultipliers = Vector128.Create<ushort>(encrypt);
        s_DecryptMultipliers = Vector128.Create<ushort>(decrypt);
    }

    public static void Encrypt(byte[]? buf)
    {
        if (buf is null)
        {
            return;
        }

        Encrypt(buf, 0, buf.Length);
    }

    /// <summary>Scrambles <paramref name="count"/> bytes from <paramref name="offset"/> in place.</summary>
    /// <exception cref="IndexOutOfRangeException">The range passes the end; the bytes before the end are already scrambled.</exception>
    public static void Encrypt(byte[]? buf, int offset, int count)
    {
        if (buf is null || offset < 0 || count < 1)
        {
            return;
        }

        var valid = ValidLength(buf, offset, count);
        Transform(ValidRange(buf, offset, valid), encrypt: true);
        ThrowIfCut(valid, count);
    }

    public static void Decrypt(byte[]? buf)
    {
        if (buf is null)
        {
            return;
        }

        Decrypt(buf, 0, buf.Length);
    }

    /// <summary>Undoes <see cref="Encrypt(byte[], int, int)"/> over the same range, in place.</summary>
    /// <exception cref="IndexOutOfRangeException">The range passes the end; the bytes before the end are already unscrambled.</exception>
    public static void Decrypt(byte[]? buf, int offset, int count)
    {
        if (buf is null || offset < 0 || count < 1)
        {
            return;
        }

        var valid = ValidLength(buf, offset, count);
        Transform(ValidRange(buf, offset, valid), encrypt: false);
        ThrowIfCut(valid, count);
    }

    private static void InitCode()
    {
        var random = new Random(RANDOM_SEED);
        for (var i = 0; i < ENCRYPT_SIZE; i++)
        {
            m_bufCode[i] = (byte)random.Next();
        }
    }

    private static int ValidLength(byte[] buf, int offset, int count) =>
        offset >= buf.Length ? 0 : (int)Math.Min(count, (long)buf.Length - offset);

    private static Span<byte> ValidRange(byte[] buf, int offset, int valid) =>
        valid == 0 ? Span<byte>.Empty : buf.AsSpan(offset, valid);

    private static void ThrowIfCut(int valid, int count)
    {
        if (valid < count)
        {
#pragma warning disable CA2201 // Callers expect exactly the error of indexing past the end.
            throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
#pragma warning restore CA2201
        }
    }

    private static void Transform(Span<byte> data, bool encrypt)
    {
        var done = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            done = encrypt ? EncryptBlocks(data) : DecryptBlocks(data);
        }

        // done is a multiple of 128, so the position pattern of the rest starts at 0 again.
        var table = m_bufCode;
        for (var i = done; i < data.Length; i++)
        {
            var shift = i & 7;
            var b = data[i];
            data[i] = encrypt
                ? (byte)(((b << shift) | (b >> (8 - shift))) ^ table[i & (ENCRYPT_SIZE - 1)])
                : RotateRight((byte)(b ^ table[i & (ENCRYPT_SIZE - 1)]), shift);
        }
    }

    private static byte RotateRight(byte b, int shift) => (byte)((b >> shift) | (b << (8 - shift)));

    private static int EncryptBlocks(Span<byte> data)
    {
        ref var start = ref MemoryMarshal.GetReference(data);
        var blocks = s_TableBlocks;
        var multipliers = s_EncryptMultipliers;
        var end = data.Length - data.Length % ENCRYPT_SIZE;
        for (var i = 0; i < end; i += ENCRYPT_SIZE)
        {
            for (var j = 0; j < blocks.Length; j++)
            {
                var at = (nuint)(i + j * 16);
                var v = Vector128.LoadUnsafe(ref start, at);
                (Rotate(v, multipliers) ^ blocks[j]).StoreUnsafe(ref start, at);
            }
        }

        return end;
    }

    private static int DecryptBlocks(Span<byte> data)
    {
        ref var start = ref MemoryMarshal.GetReference(data);
        var blocks = s_TableBlocks;
        var multipliers = s_DecryptMultipliers;
        var end = data.Length - data.Length % ENCRYPT_SIZE;
        for (var i = 0; i < end; i += ENCRYPT_SIZE)
        {
            for (var j = 0; j < blocks.Length; j++)
            {
                var at = (nuint)(i + j * 16);
                var v = Vector128.LoadUnsafe(ref start, at) ^ blocks[j];
                Rotate(v, multipliers).StoreUnsafe(ref start, at);
            }
        }

        return end;
    }

    /// <summary>Rotates byte lane n left by the shift whose power of two is multiplier lane n mod 8.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> Rotate(Vector128<byte> v, Vector128<ushort> multipliers)
    {
        var (low, high) = Vector128.Widen(v);
        low *= multipliers;
        high *= multipliers;
        // Narrow keeps the low byte, so OR-ing in the high byte is the wrap-around of the rotation.
        return Vector128.Narrow(low | (low >> 8), high | (high >> 8));
    }
}
