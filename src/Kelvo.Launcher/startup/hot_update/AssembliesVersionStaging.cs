namespace Main.Runtime;

/// <summary>
/// Where the downloaded assembly version file, its signed manifest and the assembly files downloaded against them
/// wait until the whole update commits (<see cref="UpdateTransaction"/>): a pending folder inside the assembly
/// folder of the read-write area, laid out like it. So a refused, failed or abandoned update never replaces the
/// last runnable set: it still starts offline, and still starts when the server rolls back.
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

    /// <summary>
    /// Verifies the pending set: the verified manifest, or null when no check is required. Throws
    /// <see cref="AssemblyTrustException"/> when refused. Nothing moves.
    /// </summary>
    public static AssembliesManifest? Verify() => AssemblyTrust.VerifyFolder(PendingFolder, Settings.AssembliesVersionTextFileName);
}
