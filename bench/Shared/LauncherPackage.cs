using Kelvo.Engine;
using Kelvo.Framework;

/// <summary>Points a fresh engine in this process at an installed package and a persistent-data folder.</summary>
internal static class LauncherPackage
{
    public static void Configure(string package, string persistent)
    {
        EngineHost.ResetEngine();
        FrameworkEntry.Reset();
        Application.Configure(new ApplicationOptions
        {
            DataPath = package,
            StreamingAssetsPath = Path.Combine(package, "StreamingAssets"),
            ResourcesPath = Path.Combine(package, "Resources"),
            PersistentDataPath = persistent,
        });
        Resources.Root = Path.Combine(package, "Resources");
        EngineLog.EchoToTerminal = false;
    }
}
