using System.Text;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.Tests.Support;
using Main.Runtime;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>
/// Numbered versions of the test content on a world's server, and what a test asks of the launcher about them:
/// run to the game, which version of code and resources is running, and the files under their final names.
/// </summary>
public sealed class VersionedContent(StartupWorld world)
{
    private const float DownloadTimeoutSeconds = 1.5f;

    public StartupWorld World { get; } = world;

    /// <summary>Sets the test content to version n: every kind changes (configuration, resources, code, metadata).</summary>
    public void Publish(int n, bool resources = true)
    {
        var content = World.Content;
        content.ConfigVersion = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        content.Configs[0] = (content.Configs[0].Name, Encoding.UTF8.GetBytes("<Items><Item id=\"" + n + "\"/></Items>"));
        if (resources)
        {
            content.InternalResourceVersion = n;
            content.ResourceFiles[0] = (content.ResourceFiles[0].Name, Encoding.UTF8.GetBytes("hello from the resources, version " + n));
        }

        content.Assemblies[0] = new TestContent.AssemblyFile(TestContent.ExtraName, ExtraImage(n));
        content.AotImages[0] = ("AotLibA.dll", AotImage(n));
        content.ManifestVersion = n;
    }

    private readonly Dictionary<int, byte[]> m_Extra = new();
    private readonly Dictionary<int, byte[]> m_Aot = new();

    private byte[] ExtraImage(int n) => m_Extra.TryGetValue(n, out var image)
        ? image
        : m_Extra[n] = TinyCompiler.Compile("HotfixExtra", "public static class Extra { public const int Version = " + n + "; }");

    private byte[] AotImage(int n) => m_Aot.TryGetValue(n, out var image)
        ? image
        : m_Aot[n] = TinyCompiler.Compile("AotLibA", "public class AotA { public const int Version = " + n + "; }");

    /// <summary>Frames of this many seconds: longer ones pass the splash in fewer steps.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>Runs until the game's entry is called again, confirming an update prompt on the way.</summary>
    public bool RunToGame()
    {
        var calls = World.EntryCalls();
        return World.Pump(() =>
        {
            ShortenTimeout();
            if (LauncherRun.Dialog is not null && LauncherRun.DialogMessage.StartsWith("更新文件大小", StringComparison.Ordinal))
            {
                World.Press(confirm: true);
            }

            return World.EntryCalls() > calls;
        }, 30_000, FrameSeconds) && !Application.QuitRequested;
    }

    /// <summary>
    /// A stalled transfer gives up after 1.5 s and a dripping one after 3 s, so the attempts of a file take seconds,
    /// not minutes, and a busy test machine still gets its healthy transfers through.
    /// </summary>
    public static void ShortenTimeout()
    {
        if (FrameworkEntry.GetComponent<DownloadComponent>() is { } download && download.Timeout != DownloadTimeoutSeconds)
        {
            download.Timeout = DownloadTimeoutSeconds;
            download.LowSpeedTime = LowSpeedSeconds;
        }
    }

    private const float LowSpeedSeconds = 3f;

    /// <summary>The resource version in use, and the resource file of that version loaded through the module.</summary>
    public int RunningResourceVersion()
    {
        var resource = GameEntryMain.Resource;
        var name = World.Content.ResourceFiles[0].Name;
        string? text = null;
        resource.LoadAsset(name, typeof(byte[]), new LoadAssetCallbacks(
            (_, asset, _, _) => text = File.ReadAllText(((FileAsset)asset).FullPath),
            (_, error, _) => text = "failed: " + error));
        Assert.True(World.Pump(() => text is not null), "the resource never loaded");
        Assert.Equal("hello from the resources, version " + resource.InternalResourceVersion, text);
        return resource.InternalResourceVersion;
    }

    /// <summary>The Version constant of the running game's HotfixExtra assembly.</summary>
    public int RunningExtraVersion()
    {
        var extra = World.HandedOver().Single(a => a.GetName().Name == "HotfixExtra");
        return (int)extra.GetType("Extra")!.GetField("Version")!.GetRawConstantValue()!;
    }

    /// <summary>The code, table and resource files under their final names (pending sets excluded), with their bytes.</summary>
    public SortedDictionary<string, string> FinalContentFiles()
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var list = Path.Combine(World.ReadWrite, ResourceVersionListSerializer.LocalFileName);
        if (File.Exists(list))
        {
            files[ResourceVersionListSerializer.LocalFileName] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(list)));
        }

        foreach (var folder in new[] { "Assemblies", "Configs", ResourceVersionListSerializer.ResourceFolderName })
        {
            var root = Path.Combine(World.ReadWrite, folder);
            if (!Directory.Exists(root))
            {
                continue;
            }

            foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(World.ReadWrite, file).Replace('\\', '/');
                if (relative.Contains("/Pending/", StringComparison.Ordinal))
                {
                    continue;
                }

                files[relative] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)));
            }
        }

        return files;
    }

    public static void AssertSameFiles(SortedDictionary<string, string> expected, SortedDictionary<string, string> actual, string? except = null)
    {
        var differing = expected.Keys.Union(actual.Keys)
            .Where(k => k != except && (!expected.TryGetValue(k, out var e) || !actual.TryGetValue(k, out var a) || e != a))
            .ToList();
        Assert.True(differing.Count == 0, "files differ from the last runnable set: " + string.Join(", ", differing));
    }

    public static string Stuck() =>
        "stuck in " + LauncherRun.Current?.GetType().Name + " (dialog: " + (LauncherRun.Dialog is null ? "none" : LauncherRun.DialogMessage) + "): " + string.Join(" | ", EngineLog.Entries.Where(e => e.Type != LogType.Log).TakeLast(8).Select(e => e.Text));
}
