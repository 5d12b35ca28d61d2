/*
 * Builds one benchmark size: the sample's resources are copied to a source folder, random files
 * are added, and a rewritten description is handed to the publisher. The package's settings are
 * then pointed at the size's own folder on the server, and the published tree is listed to learn
 * what a complete update must fetch. Sizes share the work folder and its signing key, which the
 * first publish creates, so calls must run one after another.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvo.ContentBuilder;
using static BenchSupport;

namespace Kelvo.Bench.Update;

/// <summary>
/// The sample content with N extra resource files of 4-16 KiB, published as a server tree and an empty package
/// (so a fresh install downloads everything), and the list of server files the update fetches.
/// </summary>
public sealed class UpdateContent
{
    private UpdateContent(int extraFiles, string package, IReadOnlyList<string> files)
    {
        ExtraFiles = extraFiles;
        Package = package;
        Files = files;
    }

    /// <summary>
    /// The N asked for; Files.Count is larger by whatever the sample itself contributes.
    /// </summary>
    public int ExtraFiles { get; }

    public string Package { get; }

    /// <summary>Server paths (relative to the site) of every file the update downloads.</summary>
    public IReadOnlyList<string> Files { get; }

    public static UpdateContent Publish(ContentPublisher publisher, string repo, string work, string site, string baseUrl, int extraFiles)
    {
        // Keeps the sizes apart: for 1000 the label n1000 names the source, package and server
        // folders and ends the URL.
        var label = "n" + extraFiles;
        var source = Path.Combine(work, "source-" + label);
        var sample = Path.Combine(repo, "samples", "GameLogic");
        var resources = Path.Combine(source, "Resources");
        CopyFolder(Path.Combine(sample, "Content", "Resources"), resources);
        // Seeding with the count gives a repeated N the same file sizes and contents, so its runs
        // stay comparable.
        var random = new Random(extraFiles);
        var bytes = new byte[16 << 10];
        var extra = Path.Combine(resources, "Bench");
        Directory.CreateDirectory(extra);
        for (var i = 0; i < extraFiles; i++)
        {
            // The upper bound of Next is exclusive, hence the + 1: sizes run from 4096 to 16384
            // bytes.
            var size = random.Next(4 << 10, (16 << 10) + 1);
            random.NextBytes(bytes.AsSpan(0, size));
            File.WriteAllBytes(Path.Combine(extra, $"f{i:00000}.bin"), bytes.AsSpan(0, size).ToArray());
        }

        // The parser rejects comments by default, so they are skipped explicitly; they are lost in
        // the rewritten copy.
        var description = JsonNode.Parse(File.ReadAllText(Path.Combine(sample, "content.json")), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        // The description is saved in another folder, so its relative paths are resolved against
        // the sample's folder first. A path that is already absolute passes through Path.Combine
        // unchanged.
        description["LauncherResources"] = Path.GetFullPath(Path.Combine(sample, (string)description["LauncherResources"]!));
        description["Configs"] = Path.GetFullPath(Path.Combine(sample, (string)description["Configs"]!));
        description["Resources"] = resources;
        foreach (var list in new[] { "Assemblies", "AOTMetaAssemblies" })
        {
            foreach (var project in description[list]!.AsArray())
            {
                project!["Project"] = Path.GetFullPath(Path.Combine(sample, (string)project["Project"]!));
            }
        }

        var descriptionPath = Path.Combine(source, "content.json");
        File.WriteAllText(descriptionPath, description.ToJsonString());
        var server = Path.Combine(site, label);
        var package = Path.Combine(work, "package-" + label);
        var result = publisher.Publish(new PublishOptions
        {
            DescriptionPath = descriptionPath,
            ServerRoot = server,
            PackageRoot = package,
            EmptyPackage = true,
            KeyPath = Path.Combine(work, "signing.pem"),
            // The first publish of a run makes the key, the second signs with it.
            CreateKey = !File.Exists(Path.Combine(work, "signing.pem")),
        });
        PointSettingsAt(Path.Combine(package, "Resources", "Settings", "KelvoGlobalSettings.json"), baseUrl + label);

        // What the update fetches: resources, table data files and assembly files (not the version files).
        var folder = result.ServerFolder;
        // Paths are first taken relative to the published folder, to filter by prefix, and then
        // relative to the site, to be appended to the base URL. Backslashes become slashes for
        // both uses. The curl and module runs fail unless exactly this many files arrive.
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(f => f.StartsWith("Resources/", StringComparison.Ordinal) || f.StartsWith("Configs/Datas/", StringComparison.Ordinal)
                        || (f.StartsWith("Assemblies/", StringComparison.Ordinal) && f.EndsWith(".bytes", StringComparison.Ordinal)))
            .Select(f => Path.GetRelativePath(site, Path.Combine(folder, f)).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        return new UpdateContent(extraFiles, package, files);
    }

    /// <summary>
    /// Copies file by file, so empty folders are not carried over. File.Copy throws when the target
    /// exists, which means the destination must be fresh for each publish.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
