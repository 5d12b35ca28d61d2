using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Main.Runtime;

/// <summary>
/// The signed manifest published beside the assembly version file: its version, the SHA-256 of the version
/// file and of every stored assembly file. Only a manifest whose ECDSA P-256 signature checks out with the
/// configured public key is ever returned.
/// </summary>
public sealed class AssembliesManifest
{
    public const string FileName = "AssembliesManifest.json";
    public const string SignatureFileName = "AssembliesManifest.sig";

    private readonly List<Entry> m_Files;

    private AssembliesManifest(long version, string versionFileName, string versionFileSha256, List<Entry> files)
    {
        Version = version;
        VersionFileName = versionFileName;
        VersionFileSha256 = versionFileSha256;
        m_Files = files;
    }

    public long Version { get; }

    public string VersionFileName { get; }

    public string VersionFileSha256 { get; }

    public int FileCount => m_Files.Count;

    /// <summary>The expected SHA-256 (hex, lower case) of an assembly file, or null when the manifest does not list it.</summary>
    public string? FindSha256(string name, string? pathRoot)
    {
        foreach (var f in m_Files)
        {
            if (string.Equals(f.Name, name, StringComparison.Ordinal) && string.Equals(f.PathRoot ?? string.Empty, pathRoot ?? string.Empty, StringComparison.Ordinal))
            {
                return f.Sha256;
            }
        }

        return null;
    }

    /// <summary>Checks the signature over the exact manifest bytes, then reads it; throws <see cref="AssemblyTrustException"/> on any fault.</summary>
    public static AssembliesManifest Verify(byte[] manifestBytes, string signatureText, string publicKeyBase64)
    {
        byte[] key;
        byte[] signature;
        try
        {
            key = Convert.FromBase64String(publicKeyBase64.Trim());
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            throw new AssemblyTrustException("The assembly manifest key or signature is not base64.");
        }

        using (var ecdsa = ECDsa.Create())
        {
            try
            {
                ecdsa.ImportSubjectPublicKeyInfo(key, out _);
            }
            catch (CryptographicException ex)
            {
                throw new AssemblyTrustException("The configured assembly manifest key is not a valid public key: " + ex.Message);
            }

            if (ecdsa.KeySize != 256 || !ecdsa.VerifyData(manifestBytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                throw new AssemblyTrustException("The assembly manifest signature does not match.");
            }
        }

        return Read(manifestBytes);
    }

    private static AssembliesManifest Read(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            var version = root.GetProperty("Version").GetInt64();
            var vf = root.GetProperty("VersionFile");
            var files = new List<Entry>();
            foreach (var f in root.GetProperty("Files").EnumerateArray())
            {
                files.Add(new Entry(
                    f.GetProperty("Name").GetString() ?? string.Empty,
                    f.TryGetProperty("PathRoot", out var pr) ? pr.GetString() : null,
                    NormalizeHex(f.GetProperty("Sha256").GetString())));
            }

            return new AssembliesManifest(version, vf.GetProperty("Name").GetString() ?? string.Empty, NormalizeHex(vf.GetProperty("Sha256").GetString()), files);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new AssemblyTrustException("The assembly manifest is not well-formed: " + ex.Message);
        }
    }

    /// <summary>SHA-256 of the bytes as lower-case hex.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string Sha256Hex(Stream stream) => Convert.ToHexStringLower(SHA256.HashData(stream));

    private static string NormalizeHex(string? hex) => (hex ?? string.Empty).Trim().ToLowerInvariant();

    /// <summary>Signs manifest bytes the way the build tool does (used where content is made, e.g. in tests).</summary>
    public static string Sign(byte[] manifestBytes, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(manifestBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    private sealed record Entry(string Name, string? PathRoot, string Sha256);
}

/// <summary>Downloaded code that may not be run: bad signature, lower version, wrong hash, or no key.</summary>
public sealed class AssemblyTrustException : Exception
{
    public AssemblyTrustException(string message)
        : base(message)
    {
    }
}
