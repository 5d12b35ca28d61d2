using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// The downloaded assembly version file, its signed manifest and the assembly files downloaded against them
/// stay in a pending folder until the whole update is complete, and only then move into the assembly folder
/// of the read-write area, with the manifest version accepted last. So a refused, failed or abandoned update
/// never replaces the last runnable set: it still starts offline, and still starts when the server rolls back.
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

    /// <summary>Forgets what an earlier pass left half done; a promotion cut short is finished first.</summary>
    public static void Reset() => StagedFolder.Reset(PendingFolder, Promote);

    /// <summary>Finishes a promotion that a kill cut short, so the folder holds one whole set again.</summary>
    public static void ResumePromotion() => StagedFolder.ResumePromotion(PendingFolder, Promote);

    /// <summary>Drops the pending set (the user skipped this version); failures only reach the log.</summary>
    public static void Discard() => StagedFolder.Discard(PendingFolder);

    /// <summary>Verifies the pending set; throws <see cref="AssemblyTrustException"/> when refused. Nothing moves yet.</summary>
    public static void Verify() => AssemblyTrust.VerifyFolder(PendingFolder, Settings.AssembliesVersionTextFileName);

    /// <summary>Verifies the pending set and marks it for promotion; false without one.</summary>
    public static bool BeginPromotion() => PendingSet.Begin(PendingFolder, Settings.AssembliesVersionTextFileName, Verify);

    /// <summary>
    /// Moves the verified pending set into the assembly folder: the assembly files first, the version file last
    /// (a set cut short fails its own check instead of passing one), then accepts the manifest version.
    /// Does nothing without a pending set.
    /// </summary>
    public static void Promote()
    {
        var pending = PendingFolder;
        if (!BeginPromotion())
        {
            return;
        }

        var target = AssembliesManager.ReadWriteAssemblyFolder;
        PendingSet.MoveInto(pending, target, FileNames);

        // Accepted only now that the set is in place: a failed update keeps the older version acceptable.
        if (AssemblyTrust.VerifyFolder(target, Settings.AssembliesVersionTextFileName) is { } manifest)
        {
            AssemblyTrust.Accept(manifest);
        }

        PendingSet.Finish(pending);
    }
}
