using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvo.ContentBuilder;

namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>What ships in the player's package folder.</summary>
public enum PackageKind
{
    /// <summary>The launcher and its settings only: the first start downloads all content.</summary>
    Empty,

    /// <summary>Everything the server publishes, packaged with the application.</summary>
    Full,
}

/// <summary>
/// The sample content published once per test run with the real build tool (the sample projects are built with
/// the .NET SDK), into a temporary folder: a server tree with an empty package and one with a full package.
/// Tests copy these trees (<see cref="TestSite"/>), so none of them changes what another sees.
/// </summary>
public sealed class PublishedContent : IDisposable
{
    private readonly DotnetProjectBuilder m_Builder = new(RepoPaths.Configuration);

    public PublishedContent()
    {
        Root = Directory.CreateTempSubdirectory("kelvo-e2e-content-").FullName;
        KeyPath = Path.Combine(Root, "keys", "signing.pem");
        foreach (var kind in Enum.GetValues<PackageKind>())
        {
            Publish(RepoPaths.SampleDescription, ServerRoot(kind), PackageRoot(kind), kind);
        }
    }

    public string Root { get; }

    /// <summary>The signing key of these publishes, kept out of the repository and the user's folders.</summary>
    public string KeyPath { get; }

    public string ServerRoot(PackageKind kind) => Path.Combine(Root, kind.ToString(), "server");

    public string PackageRoot(PackageKind kind) => Path.Combine(Root, kind.ToString(), "package");

    /// <summary>
    /// Publishes the sample again into <paramref name="serverRoot"/> (raising its version) after
    /// <paramref name="change"/> has edited a copy of the sample's content folder (Resources/, Configs/).
    /// </summary>
    public PublishResult Republish(string serverRoot, Action<string> change, string? changedAssembly = null)
    {
        var work = Directory.CreateTempSubdirectory("kelvo-e2e-source-").FullName;
        try
        {
            var sample = Path.GetDirectoryName(RepoPaths.SampleDescription)!;
            CopyTree(Path.Combine(sample, "Content"), Path.Combine(work, "Content"));
            change(Path.Combine(work, "Content"));

            // The copy's description names the sample's projects where they are, and the edited content here.
            var description = JsonNode.Parse(File.ReadAllText(RepoPaths.SampleDescription), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
            description["LauncherResources"] = Path.GetFullPath(Path.Combine(sample, (string)description["LauncherResources"]!));
            foreach (var list in new[] { "Assemblies", "AOTMetaAssemblies" })
            {
                foreach (var entry in description[list]!.AsArray())
                {
                    entry!["Project"] = Path.GetFullPath(Path.Combine(sample, (string)entry["Project"]!));
                }
            }

            description["Resources"] = Path.Combine(work, "Content", "Resources");
            description["Configs"] = Path.Combine(work, "Content", "Configs");
            var path = Path.Combine(work, "content.json");
            File.WriteAllText(path, description.ToJsonString());
            var builder = changedAssembly is null ? (IProjectBuilder)m_Builder : new ChangedImageBuilder(m_Builder, changedAssembly, work);
            return Publish(path, serverRoot, packageRoot: null, PackageKind.Empty, builder);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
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

    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }

    private PublishResult Publish(string description, string serverRoot, string? packageRoot, PackageKind kind, IProjectBuilder? builder = null)
    {
        try
        {
            return new ContentPublisher(builder ?? m_Builder).Publish(new PublishOptions
            {
                DescriptionPath = description,
                ServerRoot = serverRoot,
                PackageRoot = packageRoot,
                EmptyPackage = kind == PackageKind.Empty,
                KeyPath = KeyPath,
                CreateKey = true,
            });
        }
        catch (ContentBuildException ex)
        {
            throw new InvalidOperationException("Publishing the sample content failed: " + ex.Message, ex);
        }
    }
}

/// <summary>Every end-to-end class shares one publish of the sample (each test still copies the trees it uses).</summary>
[CollectionDefinition(Name)]
public sealed class PublishedContentCollection : ICollectionFixture<PublishedContent>
{
    public const string Name = "Published sample content";
}
