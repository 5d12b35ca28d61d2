using System.Text.Json.Nodes;
using Kelvo.ContentBuilder;

namespace Kelvo.ContentBuilder.Tests;

/// <summary>
/// A content source in a temporary folder: a description, the launcher's shipped settings, project files that
/// a stand-in builder maps to ready assemblies, a few resources and tables.
/// </summary>
public sealed class ContentSource : IDisposable
{
    public ContentSource()
    {
        Root = Directory.CreateTempSubdirectory("kelvo-content-").FullName;
        var settings = Path.Combine(Root, "Launcher", "Settings");
        Directory.CreateDirectory(settings);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Settings")))
        {
            File.Copy(file, Path.Combine(settings, Path.GetFileName(file)));
        }

        // Any real assemblies do as game logic here; their file names are their simple names.
        Builder.Map("Logic.csproj", typeof(Kelvo.Engine.Application).Assembly.Location);
        Builder.Map("Data.csproj", typeof(Kelvo.HotUpdate.HotUpdateRuntime).Assembly.Location);
        Builder.Map("Meta.csproj", typeof(Kelvo.Framework.Utility).Assembly.Location);
        foreach (var project in new[] { "Logic.csproj", "Data.csproj", "Meta.csproj" })
        {
            File.WriteAllText(Path.Combine(Root, project), "<Project />");
        }

        WriteFile("Res/AssetTable.xml", "<AssetTable />");
        WriteFile("Res/UI/button.png", "not really a png");
        WriteFile("Cfg/Item.xml", "<Items><Item id=\"1\" /></Items>");
        WriteFile("Cfg/Heroes.json", "[1,2,3]");

        Description = new JsonObject
        {
            ["LauncherResources"] = "Launcher",
            ["Assemblies"] = new JsonArray(
                new JsonObject { ["Project"] = "Data.csproj", ["AssetGroupName"] = "BaseAssets", ["PathRoot"] = "Hotfix" },
                new JsonObject { ["Project"] = "Logic.csproj", ["AssetGroupName"] = "BaseAssets", ["PathRoot"] = "Hotfix" }),
            ["LogicMainDllName"] = "Kelvo.Engine.dll",
            ["AOTMetaAssemblies"] = new JsonArray(new JsonObject { ["Project"] = "Meta.csproj" }),
            ["MergedPathRoot"] = "AOT",
            ["Resources"] = "Res",
            ["Configs"] = "Cfg",
        };
    }

    public string Root { get; }

    public JsonObject Description { get; }

    public FakeBuilder Builder { get; } = new();

    public string Server => Path.Combine(Root, "out", "server");

    public string Package => Path.Combine(Root, "out", "package");

    public string KeyPath => Path.Combine(Root, "keys", "signing.pem");

    /// <summary>Whether a publish may make the key when it is missing (the first publish of a test needs it).</summary>
    public bool CreateKey { get; set; } = true;

    /// <summary>The progress lines of every publish so far.</summary>
    public List<string> Progress { get; } = new();

    /// <summary>Where the content lands on the server: administration and platform folders of the defaults.</summary>
    public string ServerFolder => Path.Combine(Server, "Default0", "Android");

    public string StreamingAssets => Path.Combine(Package, "StreamingAssets");

    public void WriteFile(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public PublishResult Publish(string? server = null, string? package = null, bool emptyPackage = false)
    {
        var description = Path.Combine(Root, "content.json");
        File.WriteAllText(description, Description.ToJsonString());
        return new ContentPublisher(Builder).Publish(new PublishOptions
        {
            DescriptionPath = description,
            ServerRoot = server ?? Server,
            PackageRoot = package ?? Package,
            KeyPath = KeyPath,
            CreateKey = CreateKey,
            Progress = Progress.Add,
            EmptyPackage = emptyPackage,
        });
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public sealed class FakeBuilder : IProjectBuilder
    {
        private readonly Dictionary<string, string> m_Outputs = new(StringComparer.Ordinal);

        public List<string> Built { get; } = new();

        public void Map(string projectFileName, string assemblyPath) => m_Outputs[projectFileName] = assemblyPath;

        public string Build(string projectPath)
        {
            Built.Add(Path.GetFileName(projectPath));
            return m_Outputs[Path.GetFileName(projectPath)];
        }
    }
}
