using System.Security.Cryptography;
using Org.BouncyCastle.Asn1.X9;
using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Utilities;

namespace Kelvo.ContentBuilder;

/// <summary>
/// ECDSA P-256 with SHA-256 and the nonce derived from the key and the message (RFC 6979, BouncyCastle's
/// HMAC nonce), so the same manifest signed with the same key gives the same signature bytes: published
/// output stays byte-for-byte reproducible. The result is an ordinary ECDSA signature (IEEE P1363, r then
/// s); every signature is checked with the platform's verifier before it is used.
/// </summary>
public static class DeterministicEcdsa
{
    private const int FieldSize = 32;
    private static readonly string P256Oid = ECCurve.NamedCurves.nistP256.Oid.Value!;

    public static byte[] SignData(ECDsa key, byte[] data)
    {
        var parameters = key.ExportParameters(includePrivateParameters: true);
        if (parameters.D is null || !string.Equals(parameters.Curve.Oid?.Value, P256Oid, StringComparison.Ordinal))
        {
            throw new ContentBuildException("The signing key is not a P-256 private key.");
        }

        var privateKey = new ECPrivateKeyParameters("ECDSA", new Org.BouncyCastle.Math.BigInteger(1, parameters.D), X9ObjectIdentifiers.Prime256v1);
        CryptographicOperations.ZeroMemory(parameters.D);

        var signer = new ECDsaSigner(new HMacDsaKCalculator(new Sha256Digest()));
        signer.Init(forSigning: true, privateKey);
        var rs = signer.GenerateSignature(SHA256.HashData(data));

        var signature = new byte[2 * FieldSize];
        BigIntegers.AsUnsignedByteArray(FieldSize, rs[0]).CopyTo(signature, 0);
        BigIntegers.AsUnsignedByteArray(FieldSize, rs[1]).CopyTo(signature, FieldSize);
        if (!key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            throw new ContentBuildException("Signing the manifest gave a signature that does not verify.");
        }

        return signature;
    }
}
