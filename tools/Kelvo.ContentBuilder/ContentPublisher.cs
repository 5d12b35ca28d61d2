/*
 * Turns a content description into a published version: a server tree that clients download from
 * and, when asked, a package tree for the player. Publish drives it all: it checks the options and
 * the launcher settings, gets the signing key, has the IProjectBuilder build the assemblies, reads
 * resources and tables, and picks the next version number. Output is gathered in ContentFiles
 * collections first, and the server folder is written before the package folder. State between
 * runs lives on disk: the published record and manifest give the last version, and a marker file
 * shows that a package folder may be replaced.
 */
using System.Text.Json;

namespace Kelvo.ContentBuilder;

public sealed class PublishOptions
{
    public required string DescriptionPath { get; init; }

    /// <summary>Root of the server tree; the content goes below its administration and platform folders.</summary>
    public required string ServerRoot { get; init; }

    /// <summary>Root of the package tree (StreamingAssets/ and Resources/), or null to leave the package alone.</summary>
    public string? PackageRoot { get; init; }

    /// <summary>
    /// Publish reads the key here or, with CreateKey, makes it here; the path also appears in the
    /// progress lines and in the warning about a changed key.
    /// </summary>
    public string KeyPath { get; init; } = SigningKey.DefaultPath;

    /// <summary>Make a new key at <see cref="KeyPath"/> when no file is there; otherwise a missing key is an error.</summary>
    public bool CreateKey { get; init; }

    /// <summary>Told one line per step (what was built, read, signed and written, with counts and sizes).</summary>
    public Action<string>? Progress { get; init; }

    /// <summary>
    /// Has to equal an entry of ContentPublisher.Platforms, case included, and becomes the last
    /// folder of the server path.
    /// </summary>
    public string Platform { get; init; } = "Android";

    /// <summary>With <see cref="PackageRoot"/>: the package ships the launcher and its settings only; the first start downloads all content.</summary>
    public bool EmptyPackage { get; init; }
}

/// <summary>
/// PackageFolder is null when no PackageRoot was given. Warnings hold problems that did not stop
/// the publish, so a caller has to show them itself; failures come as ContentBuildException
/// instead.
/// </summary>
public sealed record PublishResult(int Version, string ServerFolder, string? PackageFolder, string PublicKey, bool KeyCreated, IReadOnlyList<string> Warnings);

/// <summary>Builds the game logic and writes the server tree and the package tree.</summary>
public sealed class ContentPublisher
{
    /// <summary>
    /// A non-empty folder passes RequirePackageFolder only with a file of this name in it. Renaming
    /// it would make package folders written earlier be refused.
    /// </summary>
    public const string PackageMarker = ".kelvo-package";
    /// <summary>
    /// Publish compares with these by ordinal rules, so "android" is refused where "Android"
    /// passes. The command line offers the same list.
    /// </summary>
    public static readonly string[] Platforms = ["Android", "IOS", "Windows64", "MacOS"];

    private readonly IProjectBuilder m_Builder;

    public ContentPublisher(IProjectBuilder builder)
    {
        m_Builder = builder;
    }

    /// <summary>
    /// Runs from checks to reading to writing, and that order matters: a wrong setting, a missing
    /// project or a failed build throws while the server and package folders are still as they
    /// were. Only a new key may have been written by then.
    /// </summary>
    public PublishResult Publish(PublishOptions options)
    {
        if (!Platforms.Contains(options.Platform, StringComparer.Ordinal))
        {
            throw new ContentBuildException($"Platform folder '{options.Platform}' is not one of {string.Join(", ", Platforms)}.");
        }

        // Checked here so that an unusable folder is refused before the build, and once more in
        // PreparePackageFolder right before anything is deleted.
        if (options.PackageRoot is not null)
        {
            RequirePackageFolder(Path.GetFullPath(options.PackageRoot));
        }

        var progress = options.Progress ?? (_ => { });
        var description = ContentDescription.Load(options.DescriptionPath);
        if (string.IsNullOrEmpty(description.LauncherResources))
        {
            throw new ContentBuildException("The content description names no LauncherResources folder.");
        }

        var launcherResources = description.Resolve(description.LauncherResources);
        // The names of the server folders and version files come from the settings the launcher
        // itself ships with, so that both sides look for the content under the same names.
        var settings = LauncherSettings.Load(Path.Combine(launcherResources, "Settings"));
        // Type and code are joined without a separator into one folder name. When both are empty,
        // Path.Combine skips the empty part and the platform folder sits directly below the server
        // root.
        var adminFolder = ContentNames.RequireSafeOrEmpty(settings.ResAdminType + settings.ResAdminCode, "Administration folder");
        var group = ContentNames.RequireSafe(settings.BaseAssetsRootName, "Base asset group");
        var configFolder = ContentNames.RequireSafe(settings.ConfigFolderName, "Configuration folder");
        var configVersionFile = ContentNames.RequireSafe(settings.ConfigVersionFileName, "Configuration version file");
        var assemblyFolder = ContentNames.RequireSafe(settings.HotUpdateAssemblyPath, "Assembly folder");
        var assemblyVersionFile = ContentNames.RequireSafe(settings.AssembliesVersionTextFileName, "Assembly version file");
        var resourceVersionFile = ContentNames.RequireSafe(settings.ResourceVersionFileName, "Resource version file");
        var extension = settings.AssemblyAssetExtension;
        // The extension is checked with a letter before it, so that the name check sees a whole
        // file name and not a bare extension.
        ContentNames.RequireSafe("a" + extension, "Assembly file extension");

        var serverFolder = Path.Combine(Path.GetFullPath(options.ServerRoot), adminFolder, options.Platform);
        RequireServerFolder(serverFolder);

        // Everything is read and checked before anything is written, and the key before the long build.
        using var key = SigningKey.LoadOrCreate(options.KeyPath, options.CreateKey, out var keyCreated);
        // Hot-update entries must name an asset group, which the package settings list beside each
        // assembly; metadata entries are listed there by name alone and may leave it out.
        var hotUpdate = BuildAll(description, description.Assemblies, "Hot-update assembly", requireGroup: true, progress);
        var metadata = BuildAll(description, description.AOTMetaAssemblies, "Metadata assembly", requireGroup: false, progress);
        if (hotUpdate.Count == 0)
        {
            throw new ContentBuildException("The content description lists no hot-update assembly.");
        }

        // The names compared are file names taken from the build output, so the description has to
        // give the extension too: "Logic.dll" can match where "Logic" does not. Case counts.
        if (!hotUpdate.Any(a => string.Equals(a.Name, description.LogicMainDllName, StringComparison.Ordinal)))
        {
            throw new ContentBuildException($"LogicMainDllName '{description.LogicMainDllName}' is none of the hot-update assemblies ({string.Join(", ", hotUpdate.Select(a => a.Name))}).");
        }

        // Case is ignored here, unlike in the check above, so a name that differs from the merged
        // file only by case is refused as well.
        if (hotUpdate.Any(a => string.Equals(a.Name, AssemblyContent.MergedName, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ContentBuildException($"A hot-update assembly may not be named {AssemblyContent.MergedName}; that name is the merged metadata file.");
        }

        var mergedPathRoot = ContentNames.RequireSafeOrEmpty(description.MergedPathRoot, "Merged metadata folder");
        var resources = ResourceContent.Read(description.Resources is null ? null : description.Resolve(description.Resources));
        var tables = ConfigContent.Read(description.Configs is null ? null : description.Resolve(description.Configs));
        // Only the list is made here; the bytes are read further down, when a package is being
        // written.
        var launcherFiles = SourceFiles.List(launcherResources, "Launcher resource");

        // Has to run before the server tree is written, because it reads the record and the
        // manifest of the previous publish from that folder.
        var version = NextVersion(serverFolder, resourceVersionFile, ContentNames.Join(assemblyFolder, AssemblyContent.ManifestName));

        var publicKey = SigningKey.PublicKeyText(key);
        var warnings = new List<string>();
        // Also has to look at the old files before they are replaced. Another key is a warning and
        // not an error, so a deliberate change of key can still be published.
        if (!SignedByThisKey(Path.Combine(serverFolder, assemblyFolder), key))
        {
            warnings.Add($"The previous content in '{serverFolder}' was signed with another key than '{Path.GetFullPath(options.KeyPath)}'; "
                + "players whose package carries the old public key will refuse the new assemblies.");
        }

        var server = new ContentFiles();
        // Null means there is no package to fill. With EmptyPackage this collection exists but
        // packaged below is null, so tables and assemblies go to the server only.
        var packageFiles = options.PackageRoot is null ? null : new ContentFiles();
        var packaged = options.EmptyPackage ? null : packageFiles;

        // Gets packageFiles even for an empty package and is told by the flag to leave the
        // resources out. The returned record is held back and joins the server files after all the
        // others.
        var resourceRecord = ResourceContent.Publish(server, packageFiles, resources, group, version, description, packageGetsResources: !options.EmptyPackage);
        // The compressed size is the sum over the whole server collection, which is right only
        // here, while it holds nothing but the output of the resource step.
        progress($"Resources: {Count(resources.Count, "file")}, {Size(resources.Sum(r => (long)r.Bytes.Length))}; {Size(server.Files.Sum(f => (long)f.Bytes.Length))} compressed with their list");
        ConfigContent.Publish(server, packaged, configFolder, configVersionFile, tables);
        progress($"Configuration tables: {Count(tables.Count, "file")}, {Size(tables.Sum(t => (long)t.Bytes.Length))}");
        // Assemblies are collected apart and then copied, so they are prepared and signed once and
        // the server and the package get the same bytes.
        var assemblyServer = new ContentFiles();
        var records = AssemblyContent.Publish(assemblyServer, assemblyFolder, extension, assemblyVersionFile, hotUpdate, metadata, group, mergedPathRoot, version, key);
        foreach (var (path, bytes) in assemblyServer.Files)
        {
            server.Add(path, bytes);
            packaged?.Add(path, bytes);
        }

        progress($"Assemblies: {Count(records.Count, "file")} ({string.Join(", ", records.Select(r => r.Name))}), {Size(records.Sum(r => r.CompressedLength))} stored");
        progress($"Signed the manifest of version {version} ({Count(records.Count, "file")}) with {(keyCreated ? "the new" : "the")} key {Path.GetFullPath(options.KeyPath)}");

        // The record goes last: a client that sees the new version finds every file it names already there.
        server.Add(resourceVersionFile, resourceRecord);
        server.WriteTo(serverFolder);
        progress($"Server tree: {Count(server.Files.Count, "file")}, {Size(server.Files.Sum(f => (long)f.Bytes.Length))} in {serverFolder}");

        string? packageFolder = null;
        // The package comes after the server tree, so a failure from here on leaves the new
        // version published on the server.
        if (options.PackageRoot is not null && packageFiles is not null)
        {
            packageFolder = Path.GetFullPath(options.PackageRoot);
            var resourcesTree = new ContentFiles();
            foreach (var file in launcherFiles)
            {
                // Launcher files are copied unchanged except one: the hot-update settings,
                // rewritten with the assembly lists, the main assembly name and the public key of
                // this publish. The match needs the exact relative name, with a forward slash and
                // the same case.
                var bytes = string.Equals(file.Name, "Settings/" + LauncherSettings.HotUpdateFile, StringComparison.Ordinal)
                    ? settings.WritePackageHotUpdate(hotUpdate.Select(a => (a.GroupName, a.Name)), metadata.Select(a => a.Name), description.LogicMainDllName, publicKey)
                    : File.ReadAllBytes(file.FullPath);
                resourcesTree.Add(file.Name, bytes);
            }

            // Removes the old trees first; without it, files that the content no longer has would
            // stay in the package beside the new ones.
            PreparePackageFolder(packageFolder);
            packageFiles.WriteTo(Path.Combine(packageFolder, "StreamingAssets"));
            resourcesTree.WriteTo(Path.Combine(packageFolder, "Resources"));
            // With the marker in place the next publish accepts this folder although it is no
            // longer empty.
            File.WriteAllText(Path.Combine(packageFolder, PackageMarker), "Written by Kelvo.ContentBuilder; the whole folder is replaced on every publish.\n");
            progress($"Package: {Count(packageFiles.Files.Count, "content file")} and {Count(resourcesTree.Files.Count, "launcher resource")}, "
                + $"{Size(packageFiles.Files.Sum(f => (long)f.Bytes.Length) + resourcesTree.Files.Sum(f => (long)f.Bytes.Length))} in {packageFolder}");
        }

        return new PublishResult(version, serverFolder, packageFolder, publicKey, keyCreated, warnings);
    }

    /// <summary>"12.3 KiB"-style text for the progress lines.</summary>
    public static string Size(long bytes) => bytes < 1024
        ? $"{bytes} B"
        : bytes < 1024 * 1024
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.0} KiB")
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.0} MiB");

    /// <summary>
    /// Adds a plain "s" for every count but one: 0 gives "0 files", 1 gives "1 file". Words passed
    /// in must form their plural that way.
    /// </summary>
    private static string Count(int count, string what) => count == 1 ? $"1 {what}" : $"{count} {what}s";

    /// <summary>
    /// Works in two passes: the first checks all entries of the list, the second builds them. A
    /// mistake in the last entry is thus reported without waiting for the builds before it. The
    /// result keeps the order of the description.
    /// </summary>
    private List<BuiltAssembly> BuildAll(ContentDescription description, IReadOnlyList<AssemblyProject> projects, string what, bool requireGroup, Action<string> progress)
    {
        var projectPaths = new List<string>();
        foreach (var project in projects)
        {
            if (string.IsNullOrWhiteSpace(project.Project))
            {
                throw new ContentBuildException($"A {what.ToLowerInvariant()} entry names no project.");
            }

            var path = description.Resolve(project.Project);
            if (!File.Exists(path))
            {
                throw new ContentBuildException($"{what} project '{path}' does not exist.");
            }

            if (requireGroup)
            {
                ContentNames.RequireSafe(project.AssetGroupName, "Asset group");
            }

            ContentNames.RequireSafeOrEmpty(project.PathRoot, "Assembly folder (PathRoot)");
            projectPaths.Add(path);
        }

        // Says nothing for an empty list, in which case the method returns an empty list; Publish
        // decides whether that is allowed.
        if (projects.Count > 0)
        {
            progress($"Building {Count(projects.Count, what.ToLowerInvariant() + " project")} ...");
        }

        var built = new List<BuiltAssembly>();
        // Ignores case, so "Game.dll" and "game.dll" count as the same name. The set lasts for one
        // call, so the check covers one list and does not compare hot-update with metadata
        // assemblies.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // projectPaths was filled in the same order, one path per project, so index i means the
        // same entry in both lists.
        for (var i = 0; i < projects.Count; i++)
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            var output = m_Builder.Build(projectPaths[i]);
            // The name comes from the file that was built, not from the project file, since a
            // project may give its assembly another name.
            var name = ContentNames.RequireSafe(Path.GetFileName(output), what);
            if (!names.Add(name))
            {
                throw new ContentBuildException($"{what} name '{name}' appears twice (again from '{projectPaths[i]}'); every assembly name must be unique.");
            }

            built.Add(new BuiltAssembly(name, projects[i].AssetGroupName, projects[i].PathRoot, AssemblyContent.ReadAssembly(output, name)));
            progress(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Built {what.ToLowerInvariant()} {name} ({Size(built[^1].Bytes.Length)}) from {Path.GetFileName(projectPaths[i])} in {started.Elapsed.TotalSeconds:0.0} s"));
        }

        return built;
    }

    /// <summary>One more than anything published before into this server folder, so the version only goes up.</summary>
    private static int NextVersion(string serverFolder, string resourceVersionFile, string manifestFile)
    {
        // No version in the record counts as 0, so the first publish into a folder gets version 1.
        // Record and manifest are both asked and the higher one wins: with 7 in the record and 9
        // in the manifest the result is 10.
        var previous = ResourceContent.ReadInternalResourceVersion(Path.Combine(serverFolder, resourceVersionFile)) ?? 0;
        var manifest = Path.Combine(serverFolder, manifestFile);
        if (File.Exists(manifest))
        {
            try
            {
                using var json = JsonDocument.Parse(File.ReadAllBytes(manifest));
                previous = (int)Math.Max(previous, json.RootElement.GetProperty("Version").GetInt64());
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
            {
                // A manifest without a readable integer Version stops the publish. Ignoring it
                // could give a number that was used before, and the version would no longer only
                // go up.
                throw new ContentBuildException($"The published manifest '{manifest}' is unreadable ({ex.Message}); fix or remove it before publishing again.");
            }
        }

        // At the largest int this throws instead of wrapping round to a negative version.
        return checked(previous + 1);
    }

    /// <summary>True when there is no earlier signed manifest, or when this key made its signature.</summary>
    private static bool SignedByThisKey(string assemblyFolder, System.Security.Cryptography.ECDsa key)
    {
        var manifest = Path.Combine(assemblyFolder, AssemblyContent.ManifestName);
        var signature = Path.Combine(assemblyFolder, AssemblyContent.SignatureName);
        // With one of the two files missing there is nothing to compare, so a first publish gives
        // no warning.
        if (!File.Exists(manifest) || !File.Exists(signature))
        {
            return true;
        }

        try
        {
            // The signature file holds Base64 text; trimming drops a line end around it. Hash and
            // signature format have to be the ones DeterministicEcdsa signs with. The check covers
            // the exact bytes of the manifest, so a manifest edited after signing gives false too.
            return key.VerifyData(File.ReadAllBytes(manifest), Convert.FromBase64String(File.ReadAllText(signature).Trim()),
                System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (FormatException)
        {
            // Signature text that is not Base64 is treated like a foreign signature: it leads to
            // the warning and does not stop the publish.
            return false;
        }
    }

    /// <summary>The server tree goes into a folder that is there or can be made: no file stands in its way.</summary>
    public static void RequireServerFolder(string folder)
    {
        RequireNoFileInTheWay(folder, "Server folder", "choose a folder");
    }

    /// <summary>The package folder is replaced as a whole, but only when it is empty or one this tool wrote.</summary>
    public static void RequirePackageFolder(string folder)
    {
        // This comes first because Directory.Exists is false for a file, so the test below would
        // let one through. A folder that does not exist yet passes both.
        RequireNoFileInTheWay(folder, "Package folder", "choose an empty folder");
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any() && !File.Exists(Path.Combine(folder, PackageMarker)))
        {
            throw new ContentBuildException($"Package folder '{folder}' is not empty and was not written by this tool; choose an empty folder.");
        }
    }

    /// <summary>Refuses a folder that is a file, or that cannot be made because the nearest existing path above it is one.</summary>
    private static void RequireNoFileInTheWay(string folder, string what, string choose)
    {
        // File.Exists is false for a path ending in a separator, so "out/file/" would otherwise
        // not be recognised as a file.
        var target = Path.TrimEndingDirectorySeparator(folder);
        // Climbs until something exists. For /out/a/b with a file at /out/a, the first step finds
        // nothing and the second reports /out/a as the obstacle. The first existing directory ends
        // the climb, since what lies above a directory are directories. The loop also ends at the
        // root or at the start of a relative path.
        for (var path = target; !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
            {
                throw new ContentBuildException(path == target
                    ? $"{what} '{folder}' is a file; {choose}."
                    : $"{what} '{folder}' cannot be made: '{path}' is a file; {choose}.");
            }

            if (Directory.Exists(path))
            {
                return;
            }
        }
    }

    private static void PreparePackageFolder(string folder)
    {
        // Repeated although Publish checked at its start: the build lies in between, and the
        // folder may have changed meanwhile.
        RequirePackageFolder(folder);
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            return;
        }

        // Only these two trees are deleted; anything else in the folder, the marker included,
        // stays.
        foreach (var sub in new[] { "StreamingAssets", "Resources" })
        {
            var path = Path.Combine(folder, sub);
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
    }
}
