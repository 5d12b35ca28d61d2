using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// Whether downloaded code may run: a signed manifest beside the assembly version file in the read-write
/// area, verified with the configured public key, at a version not below the last accepted one. Packaged
/// files ship inside the application and are not checked here.
/// </summary>
internal static class AssemblyTrust
{
    public const string AcceptedVersionKey = "AcceptedAssembliesManifestVersion";

    private static string PublicKey => KelvoSettingsUtils.KelvoHotUpdateSettings?.ManifestPublicKey ?? string.Empty;

    private static bool AllowUnsigned => KelvoSettingsUtils.KelvoHotUpdateSettings?.AllowUnsignedAssemblies ?? false;

    /// <summary>False only when no key is configured and unsigned content is allowed explicitly.</summary>
    public static bool IsRequired => !string.IsNullOrWhiteSpace(PublicKey) || !AllowUnsigned;

    public static long AcceptedVersion
    {
        get
        {
            var text = GameEntryMain.Setting?.GetString(AcceptedVersionKey, string.Empty) ?? string.Empty;
            return long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : long.MinValue;
        }
    }

    /// <summary>
    /// The verified manifest of the version file and manifest files in the folder, or null when no check is
    /// required. Throws <see cref="AssemblyTrustException"/> when the files may not be trusted.
    /// </summary>
    public static AssembliesManifest? VerifyFolder(string folder, string versionFileName)
    {
        if (!IsRequired)
        {
            return null;
        }

        var key = PublicKey;
        if (string.IsNullOrWhiteSpace(key))
        {
            throw new AssemblyTrustException("No assembly manifest key is configured: downloaded assemblies are refused.");
        }

        var manifestPath = Path.Combine(folder, AssembliesManifest.FileName);
        var signaturePath = Path.Combine(folder, AssembliesManifest.SignatureFileName);
        var versionPath = Path.Combine(folder, versionFileName);
        if (!File.Exists(manifestPath) || !File.Exists(signaturePath) || !File.Exists(versionPath))
        {
            throw new AssemblyTrustException($"The signed assembly manifest is missing in '{folder}'.");
        }

        var manifest = AssembliesManifest.Verify(File.ReadAllBytes(manifestPath), File.ReadAllText(signaturePath), key);
        if (manifest.Version < AcceptedVersion)
        {
            throw new AssemblyTrustException($"The assembly manifest version {manifest.Version} is lower than the accepted version {AcceptedVersion}.");
        }

        if (!string.Equals(manifest.VersionFileName, versionFileName, StringComparison.Ordinal))
        {
            throw new AssemblyTrustException($"The assembly manifest describes '{manifest.VersionFileName}', not '{versionFileName}'.");
        }

        string actual;
        using (var s = File.OpenRead(versionPath))
        {
            actual = AssembliesManifest.Sha256Hex(s);
        }

        if (!string.Equals(actual, manifest.VersionFileSha256, StringComparison.Ordinal))
        {
            throw new AssemblyTrustException($"The SHA-256 of '{versionFileName}' does not match its signed manifest.");
        }

        return manifest;
    }

    /// <summary>Remembers a manifest version, so that an older one is refused from now on.</summary>
    public static void Accept(long version)
    {
        if (version > AcceptedVersion)
        {
            GameEntryMain.Setting?.SetString(AcceptedVersionKey, version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Checks a stored assembly file against the manifest; null manifest means no check is required.</summary>
    public static void CheckFile(AssembliesManifest? manifest, AssemblyInfo info, ReadOnlySpan<byte> storedBytes)
    {
        if (manifest is null)
        {
            return;
        }

        var expected = manifest.FindSha256(info.Name, info.PathRoot)
                       ?? throw new AssemblyTrustException($"The signed assembly manifest does not list '{info.Name}'.");
        if (!string.Equals(AssembliesManifest.Sha256Hex(storedBytes), expected, StringComparison.Ordinal))
        {
            throw new AssemblyTrustException($"The SHA-256 of '{info.Name}' does not match its signed manifest.");
        }
    }
}
