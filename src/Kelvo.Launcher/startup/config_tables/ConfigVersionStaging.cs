namespace Main.Runtime;

/// <summary>
/// Where the downloaded configuration version file and the tables downloaded against it wait until the whole
/// update commits (<see cref="UpdateTransaction"/>): a pending folder inside the configuration folder, laid out
/// like it. So a failed or skipped update never leaves new tables beside an old list (or the reverse): the last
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
}
