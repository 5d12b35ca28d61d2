using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kelvo.Framework;
using Main.Runtime;

namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>Changes published content the way an attacker with write access to the server could.</summary>
public static class ContentTampering
{
    private const string Separator = "\n---------------------\n";

    /// <summary>
    /// Puts a changed image of the assembly on the server with every CRC-32 and length in the version file made
    /// to match, so only the signed manifest can tell. With <paramref name="rehashManifest"/> the manifest's
    /// SHA-256 values are brought up to date too, and only its signature (left as it was) no longer fits.
    /// </summary>
    public static void ReplaceAssembly(string platformFolder, PublishedAssembly assembly, bool rehashManifest)
    {
        var folder = Path.Combine(platformFolder, "Assemblies");
        var stored = File.ReadAllBytes(Path.Combine(platformFolder, assembly.ServerFile));
        EncryptUtils.Decrypt(stored);
        var plain = Utility.Compression.Decompress(stored);

        // A changed byte near the end of the image: still the same assembly name, different code and data.
        plain[^16] ^= 0x01;
        var tampered = Utility.Compression.Compress(plain);
        EncryptUtils.Encrypt(tampered);
        var hash = Utility.Verifier.GetCrc32(plain);

        File.Delete(Path.Combine(platformFolder, assembly.ServerFile));
        var renamed = assembly with { HashCode = hash };
        File.WriteAllBytes(Path.Combine(platformFolder, renamed.ServerFile), tampered);

        var versionPath = Path.Combine(folder, "AssembliesVersion.dat");
        var parts = File.ReadAllText(versionPath).Split(Separator);
        var records = JsonNode.Parse(parts[0])!.AsArray();
        var record = records.Single(r => (string)r!["Name"]! == assembly.Name)!;
        record["HashCode"] = hash;
        record["Length"] = plain.Length;
        record["CompressedHashCode"] = Utility.Verifier.GetCrc32(tampered);
        record["CompressedLength"] = tampered.Length;
        var versionText = records.ToJsonString() + Separator + parts[1];
        File.WriteAllBytes(versionPath, Encoding.UTF8.GetBytes(versionText));

        if (!rehashManifest)
        {
            return;
        }

        var manifestPath = Path.Combine(folder, "AssembliesManifest.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!.AsObject();
        manifest["VersionFile"]!["Sha256"] = Hex(Encoding.UTF8.GetBytes(versionText));
        foreach (var file in manifest["Files"]!.AsArray())
        {
            if ((string)file!["Name"]! == assembly.Name)
            {
                file["Sha256"] = Hex(tampered);
            }
        }

        File.WriteAllText(manifestPath, manifest.ToJsonString());
    }

    private static string Hex(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes)).ToLower(CultureInfo.InvariantCulture);
}
