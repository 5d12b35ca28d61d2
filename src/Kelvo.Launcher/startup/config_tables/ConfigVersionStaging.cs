using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// The downloaded configuration version file and the tables downloaded against it stay in a pending folder
/// until the whole update is complete, and then move into the configuration folder, the version file last.
/// So a failed or skipped update never leaves new tables beside an old list (or the reverse): the last
/// runnable set still starts, offline too.
/// </summary>
internal static class ConfigVersionStaging
{
    public const string PendingFolderName = "Pending";

    private static KelvoGlobalSettings Settings => KelvoSettingsUtils.KelvoGlobalSettings;

    /// <summary>The configuration folder of the read-write area.</summary>
    public static string ConfigFolder => KelvoSettingsUtils.JoinPath(GameEntryMain.Resource.ReadWritePath, Settings.ConfigFolderName);

    public static string PendingFolder => Path.Combine(ConfigFolder, PendingFolderName);

    /// <summary>Where the version check downloads the version file, relative to the read-write area.</summary>
    public static string PendingVersionRelativePath =>
        KelvoSettingsUtils.JoinPath(Settings.ConfigFolderName, PendingFolderName, Settings.ConfigVersionFileName);

    /// <summary>Forgets what an earlier pass left half done; a promotion cut short is finished first.</summary>
    public static void Reset() => StagedFolder.Reset(PendingFolder, Promote);

    /// <summary>Finishes a promotion that a kill cut short, so the folder holds one whole set again.</summary>
    public static void ResumePromotion() => StagedFolder.ResumePromotion(PendingFolder, Promote);

    /// <summary>Drops the pending set (the user skipped this version); failures only reach the log.</summary>
    public static void Discard() => StagedFolder.Discard(PendingFolder);

    /// <summary>Marks the pending set for promotion; false without one.</summary>
    public static bool BeginPromotion() => PendingSet.Begin(PendingFolder, Settings.ConfigVersionFileName);

    /// <summary>Moves the pending tables, then the pending version file, into the configuration folder.</summary>
    public static void Promote()
    {
        var pending = PendingFolder;
        if (!BeginPromotion())
        {
            return;
        }

        PendingSet.MoveInto(pending, ConfigFolder, [Settings.ConfigVersionFileName]);
        PendingSet.Finish(pending);
    }
}
