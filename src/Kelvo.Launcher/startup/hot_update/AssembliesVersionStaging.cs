namespace Main.Runtime;

/// <summary>
/// The downloaded assembly version file and its signed manifest arrive in a pending folder and move into the
/// assembly folder of the read-write area only once verified, so a refused download never replaces the last
/// verified set (the offline road keeps working from it).
/// </summary>
internal static class AssembliesVersionStaging
{
    public const string PendingFolderName = "Pending";

    private static KelvoHotUpdateSettings Settings => KelvoSettingsUtils.KelvoHotUpdateSettings;

    /// <summary>The files to download, relative to the assembly folder; the manifest pair only when it is required.</summary>
    public static IReadOnlyList<string> FileNames =>
        AssemblyTrust.IsRequired
            ? [AssembliesManifest.FileName, AssembliesManifest.SignatureFileName, Settings.AssembliesVersionTextFileName]
            : [Settings.AssembliesVersionTextFileName];

    public static string PendingFolder => Path.Combine(AssembliesManager.ReadWriteAssemblyFolder, PendingFolderName);

    /// <summary>Path of a pending file, relative to the read-write area (the version check joins it).</summary>
    public static string PendingRelativePath(string fileName) =>
        KelvoSettingsUtils.JoinPath(Settings.HotUpdateAssemblyPath, PendingFolderName, fileName);

    /// <summary>Server path of a file, relative to the platform folder.</summary>
    public static string RemoteRelativePath(string fileName) => KelvoSettingsUtils.JoinPath(Settings.HotUpdateAssemblyPath, fileName);

    /// <summary>Forgets what an earlier pass left half done.</summary>
    public static void Reset()
    {
        if (Directory.Exists(PendingFolder))
        {
            Directory.Delete(PendingFolder, recursive: true);
        }
    }

    /// <summary>Verifies the pending set and moves it into place; throws <see cref="AssemblyTrustException"/> when refused.</summary>
    public static void Install()
    {
        var manifest = AssemblyTrust.VerifyFolder(PendingFolder, Settings.AssembliesVersionTextFileName);
        var target = AssembliesManager.ReadWriteAssemblyFolder;
        Directory.CreateDirectory(target);

        // The version file moves last: a set interrupted half way fails its own check instead of passing one.
        foreach (var name in FileNames)
        {
            File.Move(Path.Combine(PendingFolder, name), Path.Combine(target, name), overwrite: true);
        }

        if (manifest is not null)
        {
            AssemblyTrust.Accept(manifest);
        }
    }
}
