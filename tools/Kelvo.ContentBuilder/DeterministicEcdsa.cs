using System.Numerics;
using System.Security.Cryptography;

namespace Kelvo.ContentBuilder;

/// <summary>
/// ECDSA with SHA-256 and the nonce derived from the key and the message (RFC 6979), so the same manifest
/// signed with the same key gives the same signature bytes: published output stays byte-for-byte
/// reproducible. The result is an ordinary ECDSA signature (IEEE P1363, r then s); every signature is
/// checked with the platform's verifier before it is used.
/// </summary>
public static class DeterministicEcdsa
{
    public static byte[] SignData(ECDsa key, byte[] data)
    {
        var parameters = key.ExportExplicitParameters(includePrivateParameters: true);
        var curve = parameters.Curve;
        if (!curve.IsPrime || curve.Prime is null || curve.A is null || curve.Order is null || parameters.D is null)
        {
            throw new ContentBuildException("The signing key is not a prime-curve private key.");
        }

        var p = ToInt(curve.Prime);
        var a = ToInt(curve.A);
        var n = ToInt(curve.Order);
        var g = (X: ToInt(curve.G.X!), Y: ToInt(curve.G.Y!));
        var d = ToInt(parameters.D);
        var size = curve.Order.Length;

        var hash = SHA256.HashData(data);
        var z = ToInt(hash) % n;
        foreach (var k in Nonces(parameters.D, hash, n, size))
        {
            var point = Multiply(k, g, a, p);
            var r = point.X % n;
            if (r.IsZero)
            {
                continue;
            }

            var s = BigInteger.ModPow(k, n - 2, n) * (z + (r * d)) % n;
            if (s.IsZero)
            {
                continue;
            }

            var signature = new byte[2 * size];
            ToBytes(r, size).CopyTo(signature, 0);
            ToBytes(s, size).CopyTo(signature, size);
            if (!key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                throw new ContentBuildException("Signing the manifest gave a signature that does not verify.");
            }

            return signature;
        }

        throw new ContentBuildException("No signature nonce found.");
    }

    /// <summary>The candidate nonces of RFC 6979 section 3.2 with HMAC-SHA256 (qlen = hlen = 256).</summary>
    private static IEnumerable<BigInteger> Nonces(byte[] privateKey, byte[] hash, BigInteger n, int size)
    {
        var x = ToBytes(ToInt(privateKey), size);
        var h = ToBytes(ToInt(hash) % n, size);
        var v = Enumerable.Repeat((byte)1, 32).ToArray();
        var k = new byte[32];
        k = Hmac(k, [.. v, 0, .. x, .. h]);
        v = Hmac(k, v);
        k = Hmac(k, [.. v, 1, .. x, .. h]);
        v = Hmac(k, v);
        while (true)
        {
            v = Hmac(k, v);
            var candidate = ToInt(v);
            if (candidate >= 1 && candidate < n)
            {
                yield return candidate;
            }

            k = Hmac(k, [.. v, 0]);
            v = Hmac(k, v);
        }
    }

    private static byte[] Hmac(byte[] key, byte[] data) => HMACSHA256.HashData(key, data);

    private static (BigInteger X, BigInteger Y) Multiply(BigInteger k, (BigInteger X, BigInteger Y) point, BigInteger a, BigInteger p)
    {
        (BigInteger X, BigInteger Y)? result = null;
        var addend = point;
        while (k > 0)
        {
            if (!k.IsEven)
            {
                result = result is null ? addend : Add(result.Value, addend, a, p);
            }

            addend = Add(addend, addend, a, p);
            k >>= 1;
        }

        return result ?? throw new ContentBuildException("Nonce multiplied to the point at infinity.");
    }

    private static (BigInteger X, BigInteger Y) Add((BigInteger X, BigInteger Y) u, (BigInteger X, BigInteger Y) w, BigInteger a, BigInteger p)
    {
        BigInteger slope;
        if (u.X == w.X)
        {
            if ((u.Y + w.Y) % p == 0)
            {
                throw new ContentBuildException("Point addition reached infinity.");
            }

            slope = 3 * u.X * u.X % p;
            slope = (slope + a) * Inverse(2 * u.Y, p) % p;
        }
        else
        {
            slope = Mod(w.Y - u.Y, p) * Inverse(Mod(w.X - u.X, p), p) % p;
        }

        var x = Mod((slope * slope) - u.X - w.X, p);
        var y = Mod((slope * (u.X - x)) - u.Y, p);
        return (x, y);
    }

    private static BigInteger Inverse(BigInteger value, BigInteger p) => BigInteger.ModPow(Mod(value, p), p - 2, p);

    private static BigInteger Mod(BigInteger value, BigInteger m)
    {
        var r = value % m;
        return r.Sign < 0 ? r + m : r;
    }

    private static BigInteger ToInt(byte[] bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);

    private static byte[] ToBytes(BigInteger value, int size)
    {
        var raw = value.ToByteArray(isUnsigned: true, isBigEndian: true);
        var result = new byte[size];
        raw.CopyTo(result, size - raw.Length);
        return result;
    }
}
