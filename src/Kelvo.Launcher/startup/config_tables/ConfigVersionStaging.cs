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

    /// <summary>Written before the first move: a promotion cut short is finished at the next start, never dropped.</summary>
    private const string PromotingMarkerName = "promoting";

    private static KelvoGlobalSettings Settings => KelvoSettingsUtils.KelvoGlobalSettings;

    /// <summary>The configuration folder of the read-write area.</summary>
    public static string ConfigFolder => KelvoSettingsUtils.JoinPath(GameEntryMain.Resource.ReadWritePath, Settings.ConfigFolderName);

    public static string PendingFolder => Path.Combine(ConfigFolder, PendingFolderName);

    /// <summary>Where the version check downloads the version file, relative to the read-write area.</summary>
    public static string PendingVersionRelativePath =>
        KelvoSettingsUtils.JoinPath(Settings.ConfigFolderName, PendingFolderName, Settings.ConfigVersionFileName);

    /// <summary>Forgets what an earlier pass left half done (a promotion cut short is finished first).</summary>
    public static void Reset()
    {
        ResumePromotion();
        if (Directory.Exists(PendingFolder))
        {
            Directory.Delete(PendingFolder, recursive: true);
        }
    }

    /// <summary>Finishes a promotion that a kill cut short, so the folder holds one whole set again.</summary>
    public static void ResumePromotion()
    {
        if (File.Exists(Path.Combine(PendingFolder, PromotingMarkerName)))
        {
            Promote();
        }
    }

    /// <summary>Drops the pending set (the user skipped this version); failures only reach the log.</summary>
    public static void Discard()
    {
        try
        {
            if (Directory.Exists(PendingFolder) && !File.Exists(Path.Combine(PendingFolder, PromotingMarkerName)))
            {
                Directory.Delete(PendingFolder, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("Can not remove '" + PendingFolder + "': " + ex.Message);
        }
    }

    /// <summary>Moves the pending tables, then the pending version file, into the configuration folder.</summary>
    public static void Promote()
    {
        var pending = PendingFolder;
        var marker = Path.Combine(pending, PromotingMarkerName);
        var version = Settings.ConfigVersionFileName;
        if (!File.Exists(marker))
        {
            if (!File.Exists(Path.Combine(pending, version)))
            {
                return;
            }

            File.WriteAllBytes(marker, []);
        }

        var target = ConfigFolder;
        foreach (var file in Directory.GetFiles(pending, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(pending, file);
            if (relative == version || relative == PromotingMarkerName || file.EndsWith(".download", StringComparison.Ordinal))
            {
                continue;
            }

            var destination = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Move(file, destination, overwrite: true);
        }

        var source = Path.Combine(pending, version);
        if (File.Exists(source))
        {
            File.Move(source, Path.Combine(target, version), overwrite: true);
        }

        Directory.Delete(pending, recursive: true);
    }
}
