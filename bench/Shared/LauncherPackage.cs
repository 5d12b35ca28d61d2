using Kelvo.ContentBuilder;
using Kelvo.ContentServer;
using Kelvo.Engine;
using Kelvo.Framework;

/// <summary>The sample content published and served for a benchmark, and a fresh engine host pointed at its package.</summary>
internal static class LauncherPackage
{
    /// <summary>
    /// Publishes the repository's sample into <paramref name="server"/> with an empty package in
    /// <paramref name="package"/> (signed with a key made in <paramref name="work"/>), serves it on a free
    /// loopback port and points the package's settings at it.
    /// </summary>
    public static async Task<ContentServerHost> PublishAndServeSample(string repo, string work, string server, string package)
    {
        Console.WriteLine("Publishing the sample content ...");
        new ContentPublisher(new DotnetProjectBuilder("Release")).Publish(new PublishOptions
        {
            DescriptionPath = Path.Combine(repo, "samples", "GameLogic", "content.json"),
            ServerRoot = server,
            PackageRoot = package,
            EmptyPackage = true,
            KeyPath = Path.Combine(work, "signing.pem"),
            CreateKey = true,
        });

        var host = await ContentServerHost.StartAsync(new ContentServerOptions { Root = server, Port = 0 });
        BenchSupport.PointSettingsAt(Path.Combine(package, "Resources", "Settings", "KelvoGlobalSettings.json"), host.BaseUrl.TrimEnd('/'));
        return host;
    }

    /// <summary>A fresh host on <paramref name="clock"/>, set up inside it to run from the package.</summary>
    public static EngineHost NewHost(IClock clock, string package, string persistent)
    {
        EngineHost.ResetEngine();
        var host = new EngineHost(clock);
        Application.Configure(new ApplicationOptions
        {
            DataPath = package,
            StreamingAssetsPath = Path.Combine(package, "StreamingAssets"),
            ResourcesPath = Path.Combine(package, "Resources"),
            PersistentDataPath = persistent,
        });
        Resources.Root = Path.Combine(package, "Resources");
        EngineLog.EchoToTerminal = false;
        return host;
    }
}
