namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>Where the repository and the built programs are, found from the test program's own folder.</summary>
public static class RepoPaths
{
    private static readonly Lazy<string> s_Root = new(FindRoot);

    public static string Root => s_Root.Value;

    /// <summary>"Debug" or "Release": the configuration this test program was built in.</summary>
    public static string Configuration
    {
        get
        {
            var parts = AppContext.BaseDirectory.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var bin = Array.LastIndexOf(parts, "bin");
            return bin >= 0 && bin + 1 < parts.Length ? parts[bin + 1] : "Debug";
        }
    }

    public static string SampleDescription => Path.Combine(Root, "samples", "GameLogic", "content.json");

    /// <summary>The player program built beside this test program (same configuration).</summary>
    public static string PlayerDll => Path.Combine(Root, "src", "Kelvo.Player", "bin", Configuration, "net10.0", "Kelvo.Player.dll");

    /// <summary>The top launcher scene as the player ships it.</summary>
    public static string LauncherScene => Path.Combine(Path.GetDirectoryName(PlayerDll)!, "content", "scenes", "Launcher.scene.json");

    public static string TestProgramDll => Path.Combine(AppContext.BaseDirectory, "Kelvo.EndToEnd.Tests.dll");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kelvo.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No Kelvo.slnx above {AppContext.BaseDirectory}.");
    }
}
