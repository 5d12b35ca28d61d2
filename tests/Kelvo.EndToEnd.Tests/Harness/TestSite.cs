using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvo.ContentServer;

namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>
/// One test's world: its own copy of the published server tree served by the real content server on
/// 127.0.0.1 (ephemeral port), its own package folder whose settings point at that server, and an empty
/// persistent-data folder.
/// </summary>
public sealed class TestSite : IAsyncDisposable
{
    public const string AdminFolder = "Default0";
    public const string PlatformFolder = "Android";

    private TestSite(string root, ContentServerHost server)
    {
        Root = root;
        Server = server;
    }

    public string Root { get; }

    public ContentServerHost Server { get; }

    public ContentFaults Faults => Server.Faults;

    public string ServerRoot => Path.Combine(Root, "server");

    /// <summary>The folder the launcher's download URLs lead to: server root / admin folder / platform folder.</summary>
    public string ServerFolder => Path.Combine(ServerRoot, AdminFolder, PlatformFolder);

    public string PackageRoot => Path.Combine(Root, "package");

    public string StreamingAssets => Path.Combine(PackageRoot, "StreamingAssets");

    public string Resources => Path.Combine(PackageRoot, "Resources");

    public string PersistentData => Path.Combine(Root, "persistent");

    /// <summary>The launcher's read-write content area.</summary>
    public string ReadWrite => Path.Combine(PersistentData, "Content");

    /// <summary>"http://127.0.0.1:PORT" as the settings hold it (no trailing slash).</summary>
    public string BaseUrl => Server.BaseUrl.TrimEnd('/');

    public static async Task<TestSite> StartAsync(PublishedContent content, PackageKind kind = PackageKind.Empty)
    {
        var root = Directory.CreateTempSubdirectory("kelvo-e2e-site-").FullName;
        PublishedContent.CopyTree(content.ServerRoot(kind), Path.Combine(root, "server"));
        PublishedContent.CopyTree(content.PackageRoot(kind), Path.Combine(root, "package"));
        Directory.CreateDirectory(Path.Combine(root, "persistent"));
        var server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = Path.Combine(root, "server"), Port = 0 });
        var site = new TestSite(root, server);
        site.PointSettingsAt(site.BaseUrl);
        return site;
    }

    /// <summary>Writes <paramref name="url"/> into every resource source URL of the package's global settings.</summary>
    public void PointSettingsAt(string url)
    {
        EditGlobalSettings(global =>
        {
            var area = global["m_ResourcesArea"]!.AsObject();
            foreach (var name in new[] { "m_InnerResourceSourceUrl", "m_ExtraResourceSourceUrl", "m_FormalResourceSourceUrl" })
            {
                area[name] = url;
            }
        });
    }

    public void EditGlobalSettings(Action<JsonObject> edit) => EditSettings("KelvoGlobalSettings.json", edit);

    public void EditSettings(string fileName, Action<JsonObject> edit)
    {
        var path = Path.Combine(Resources, "Settings", fileName);
        var json = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        edit(json);
        File.WriteAllText(path, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Server path of a published file, relative to the server root, as the request log records it.</summary>
    public static string ServerPath(string relativeToPlatformFolder) => $"{AdminFolder}/{PlatformFolder}/{relativeToPlatformFolder}";

    /// <summary>The settings store file of the persistent folder; empty when the launcher never wrote it.</summary>
    public IReadOnlyDictionary<string, string> ReadSettingsStore()
    {
        var path = Path.Combine(PersistentData, "settings.json");
        return File.Exists(path)
            ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new Dictionary<string, string>()
            : new Dictionary<string, string>();
    }

    /// <summary>Files under the read-write area, relative with "/".</summary>
    public IReadOnlyList<string> ReadWriteFiles() => Directory.Exists(ReadWrite)
        ? Directory.GetFiles(ReadWrite, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(ReadWrite, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList()
        : [];

    /// <summary>Files of the server's platform folder, relative with "/".</summary>
    public IReadOnlyList<string> ServerFiles() => Directory.GetFiles(ServerFolder, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(ServerFolder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();

    /// <summary>Requests the server saw for files below the platform folder, relative to it, in arrival order.</summary>
    public IReadOnlyList<string> ContentRequests()
    {
        var prefix = $"{AdminFolder}/{PlatformFolder}/";
        return Server.Requests.Snapshot().Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).Select(p => p[prefix.Length..]).ToList();
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
