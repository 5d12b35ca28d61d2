/*
 * Publishes the temporary content of a ContentSource and compares the server tree and the package
 * with the input, byte for byte where the bytes are known. A test changes the source first,
 * through its files, its Description or its properties, because Publish writes the description out
 * and reads everything at the moment of the call. Some tests decode the output by hand to pin the
 * format, and one passes it to the launcher's own readers. Others cover refused input, repeated
 * publishes and the progress lines. Snapshot and Sha256 reduce files to hashes for comparison.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Kelvo.ContentBuilder;
using Kelvo.Framework;
using Main.Runtime;

namespace Kelvo.ContentBuilder.Tests;

public class PublishTests
{
    /// <summary>
    /// Divides AssembliesVersion.dat into the assembly records and the ranges inside Merged.dll. It
    /// holds bare line feeds, so a file written with carriage returns would not split.
    /// </summary>
    private const string Separator = "\n---------------------\n";

    /// <summary>
    /// Undoes the publishing step by step: from a record to its stored file, then back to the
    /// assembly the builder returned. After that it checks the signature, and the hashes the
    /// signature covers.
    /// </summary>
    [Fact]
    public void Assembly_folder_round_trips_to_the_built_assemblies_and_its_manifest_verifies()
    {
        using var source = new ContentSource();
        source.Publish();
        var folder = Path.Combine(source.ServerFolder, "Assemblies");

        var text = File.ReadAllText(Path.Combine(folder, "AssembliesVersion.dat"));
        Assert.DoesNotContain('\r', text);
        var parts = text.Split(Separator);
        Assert.Equal(2, parts.Length);
        var records = JsonNode.Parse(parts[0])!.AsArray();
        // The records follow the order of the description, Data.csproj before Logic.csproj, with
        // the merged file last. The manifest comparison further down relies on this order too.
        Assert.Equal(["Kelvo.HotUpdate.dll", "Kelvo.Engine.dll", "Merged.dll"], records.Select(r => (string)r!["Name"]!));

        // Merged.dll has no entry, because its branch in the loop compares it through the range
        // list and skips the lookup.
        var sources = new Dictionary<string, byte[]>
        {
            ["Kelvo.HotUpdate.dll"] = File.ReadAllBytes(typeof(Kelvo.HotUpdate.HotUpdateRuntime).Assembly.Location),
            ["Kelvo.Engine.dll"] = File.ReadAllBytes(typeof(Kelvo.Engine.Application).Assembly.Location),
        };
        foreach (var record in records)
        {
            var name = (string)record!["Name"]!;
            // The file name carries HashCode, the checksum of the unpacked content, while
            // CompressedHashCode and CompressedLength describe the bytes as stored. Those two are
            // therefore checked first, before Decrypt alters the array.
            var stored = File.ReadAllBytes(Path.Combine(folder, (string)record["PathRoot"]!, $"{name}.{(int)record["HashCode"]!}.bytes"));
            Assert.Equal((int)record["CompressedHashCode"]!, Utility.Verifier.GetCrc32(stored));
            Assert.Equal((long)record["CompressedLength"]!, stored.LongLength);
            Assert.Equal("BaseAssets", (string)record["GroupName"]!);
            Assert.True((bool)record["IsLoadReadOnly"]!);
            if (name == "Merged.dll")
            {
                Assert.Equal("AOT", (string)record["PathRoot"]!);
                // The merged file is compressed but not encrypted, so it is unpacked without
                // Decrypt.
                var merged = Utility.Compression.Decompress(stored);
                Assert.Equal((int)record["HashCode"]!, Utility.Verifier.GetCrc32(merged));
                var range = JsonNode.Parse(parts[1])!.AsArray().Single()!;
                Assert.Equal("Kelvo.Framework.dll", (string)range["Name"]!);
                var start = (int)(long)range["StartPosition"]!;
                var end = (int)(long)range["EndPosition"]!;
                // EndPosition is the last byte of the assembly, not the one after it. An assembly
                // of 100 bytes at the start has the range 0 to 99 and is cut out as 0..100.
                Assert.Equal(File.ReadAllBytes(typeof(Utility).Assembly.Location), merged[start..(end + 1)]);
                continue;
            }

            // Decrypt changes the array in place, and it has to come before Decompress because the
            // publisher encrypts the compressed bytes.
            EncryptUtils.Decrypt(stored);
            var plain = Utility.Compression.Decompress(stored);
            Assert.Equal(sources[name], plain);
            Assert.Equal((int)record["HashCode"]!, Utility.Verifier.GetCrc32(plain));
            Assert.Equal((long)record["Length"]!, plain.LongLength);
        }

        // The manifest is signed with the key whose public half the package settings carry.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(source.Package, "Resources", "Settings", "KelvoHotUpdateSettings.json")))!;
        using var verifier = ECDsa.Create();
        verifier.ImportSubjectPublicKeyInfo(Convert.FromBase64String((string)settings["ManifestPublicKey"]!), out _);
        var manifestBytes = File.ReadAllBytes(Path.Combine(folder, "AssembliesManifest.json"));
        var signature = Convert.FromBase64String(File.ReadAllText(Path.Combine(folder, "AssembliesManifest.sig")));
        // This signature format joins two numbers of fixed width, 32 bytes each for a 256-bit
        // curve. The DER format varies in length and would fail both this check and the
        // verification.
        Assert.Equal(64, signature.Length);
        Assert.True(verifier.VerifyData(manifestBytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

        var manifest = JsonNode.Parse(manifestBytes)!;
        Assert.Equal(1, (long)manifest["Version"]!);
        // ReadAllText drops a byte order mark and GetBytes adds none, so the hash matches only if
        // the version file was written without one.
        Assert.Equal(Sha256(Encoding.UTF8.GetBytes(text)), (string)manifest["VersionFile"]!["Sha256"]!);
        var files = manifest["Files"]!.AsArray();
        Assert.Equal(records.Count, files.Count);
        // Manifest entries are paired with the records by index, so both lists must have the same
        // order as well as the same length.
        for (var i = 0; i < files.Count; i++)
        {
            var r = records[i]!;
            var stored = File.ReadAllBytes(Path.Combine(folder, (string)r["PathRoot"]!, $"{r["Name"]}.{(int)r["HashCode"]!}.bytes"));
            Assert.Equal((string)r["Name"]!, (string)files[i]!["Name"]!);
            Assert.Equal(Sha256(stored), (string)files[i]!["Sha256"]!);
        }

        // The package's assembly folder holds the same bytes, and its settings list what was published.
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            // The comparison includes the manifest and its signature, so the package copy verifies
            // with the same public key as the server's.
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(source.StreamingAssets, "Assemblies", Path.GetRelativePath(folder, file))));
        }

        // The settings name the hot-update assemblies one by one and leave out Merged.dll; the
        // assemblies packed into it appear under AOTMetaAssemblies instead.
        Assert.Equal(["Kelvo.HotUpdate.dll", "Kelvo.Engine.dll"], settings["HotUpdateAssemblies"]!.AsArray().Select(e => (string)e!["Assembly"]!));
        Assert.Equal(["Kelvo.Framework.dll"], settings["AOTMetaAssemblies"]!.AsArray().Select(e => (string)e!));
        Assert.Equal("Kelvo.Engine.dll", (string)settings["LogicMainDllName"]!);
    }

    /// <summary>
    /// Follows the chain a client would: ResourceVersion.txt gives the hash that names the list,
    /// and the list gives the hashes that name the resources.
    /// </summary>
    [Fact]
    public void Resources_and_tables_are_written_under_the_names_the_launcher_asks_for()
    {
        using var source = new ContentSource();
        source.Publish();

        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(source.ServerFolder, "ResourceVersion.txt")))!;
        // The comparison is ordered, so moving a key in the record fails as surely as renaming
        // one.
        Assert.Equal(
            ["ForceUpdateGame", "LatestGameVersion", "InternalGameVersion", "InternalResourceVersion", "GameUpdateUrl", "VersionListLength", "VersionListHashCode", "VersionListZipLength", "VersionListZipHashCode"],
            record.AsObject().Select(p => p.Key));
        var listBytes = File.ReadAllBytes(Path.Combine(source.ServerFolder, ResourceVersionListSerializer.GetRemoteFileName((int)record["VersionListHashCode"]!)));
        // The Zip values describe the list as stored, and VersionListLength its size once
        // unpacked.
        Assert.Equal((int)record["VersionListZipLength"]!, listBytes.Length);
        Assert.Equal((int)record["VersionListZipHashCode"]!, Utility.Verifier.GetCrc32(listBytes));
        Assert.Equal((int)record["VersionListLength"]!, Utility.Compression.Decompress(listBytes).Length);
        Assert.Equal(listBytes, File.ReadAllBytes(Path.Combine(source.StreamingAssets, ResourceVersionListSerializer.LocalFileName)));

        // Read takes the list still compressed, exactly as it lies on the server.
        var list = ResourceVersionListSerializer.Read(listBytes);
        Assert.Equal(1, list.InternalResourceVersion);
        Assert.Equal(["AssetTable.xml", "UI/button.png"], list.Resources.Select(r => r.Name));
        foreach (var entry in list.Resources)
        {
            var original = File.ReadAllBytes(Path.Combine(source.Root, "Res", entry.Name));
            var remote = File.ReadAllBytes(Path.Combine(source.ServerFolder, ResourceVersionListSerializer.GetRemoteResourceName(entry.Name, entry.HashCode)));
            // The server keeps each resource compressed under a name with its hash, while the
            // package keeps the original bytes under the original name.
            Assert.Equal(original, Utility.Compression.Decompress(remote));
            Assert.Equal(entry.CompressedHashCode, Utility.Verifier.GetCrc32(remote));
            // The asset table of the source is empty, yet both resources must still belong to the
            // BaseAssets group.
            Assert.Equal(["BaseAssets"], entry.Groups);
            Assert.Equal(original, File.ReadAllBytes(Path.Combine(source.StreamingAssets, "Resources", entry.Name)));
        }

        var xml = XDocument.Load(Path.Combine(source.ServerFolder, "Configs", "ConfigVersion.xml"));
        Assert.Equal("Root", xml.Root!.Name.LocalName);
        Assert.False(string.IsNullOrEmpty(xml.Root.FirstAttribute?.Value));
        var tables = xml.Root.Elements("FileVersion").ToList();
        Assert.Equal(["Heroes.json", "Item.xml"], tables.Select(t => (string)t.Attribute("name")!));
        foreach (var table in tables)
        {
            var name = (string)table.Attribute("name")!;
            var bytes = File.ReadAllBytes(Path.Combine(source.Root, "Cfg", name));
            var hash = Utility.Verifier.GetCrc32(bytes).ToString(CultureInfo.InvariantCulture);
            Assert.Equal(name, (string)table.Attribute("file")!);
            Assert.Equal(hash, (string)table.Attribute("hashCode")!);
            // The size is 1 for a 7-byte table and for a 30-byte one alike, so it must not be read
            // as a byte count.
            Assert.Equal("1", (string)table.Attribute("size")!);
            Assert.Equal(Path.GetExtension(name), (string)table.Attribute("extension")!);
            // Tables are stored uncompressed in both places. On the server the hash sits between
            // name and extension, as in Item.<hash>.xml; the package keeps plain Item.xml.
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(source.ServerFolder, "Configs", "Datas", $"{Path.GetFileNameWithoutExtension(name)}.{hash}{Path.GetExtension(name)}")));
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(source.StreamingAssets, "Configs", "Datas", name)));
        }
    }

    /// <summary>
    /// Guards the agreement between publisher and launcher: the hand-written checks could pass on a
    /// format that the launcher's readers reject.
    /// </summary>
    [Fact]
    public void The_launchers_own_readers_accept_the_manifest_and_the_table_list()
    {
        using var source = new ContentSource();
        source.Publish();
        var folder = Path.Combine(source.ServerFolder, "Assemblies");
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(source.Package, "Resources", "Settings", "KelvoHotUpdateSettings.json")))!;

        var manifest = AssembliesManifest.Verify(File.ReadAllBytes(Path.Combine(folder, AssembliesManifest.FileName)),
            File.ReadAllText(Path.Combine(folder, AssembliesManifest.SignatureFileName)), (string)settings["ManifestPublicKey"]!);
        Assert.Equal(1, manifest.Version);
        Assert.Equal(Sha256(File.ReadAllBytes(Path.Combine(folder, "AssembliesVersion.dat"))), manifest.VersionFileSha256);
        // Two hot-update assemblies and Merged.dll make three; the version file has a hash of its
        // own and is not counted.
        Assert.Equal(3, manifest.FileCount);
        var merged = Directory.GetFiles(Path.Combine(folder, "AOT")).Single();
        // The lookup takes the assembly's plain name and path root, not the stored file name with
        // its hash.
        Assert.Equal(Sha256(File.ReadAllBytes(merged)), manifest.FindSha256("Merged.dll", "AOT"));

        var tables = FileUtils.AnalyConfigXml(FileUtils.BinToUtf8(File.ReadAllBytes(Path.Combine(source.ServerFolder, "Configs", "ConfigVersion.xml"))), out var version);
        Assert.False(string.IsNullOrEmpty(version));
        // The keys are sorted here because a dictionary promises no order.
        Assert.Equal(["Heroes.json", "Item.xml"], tables.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(".xml", tables["Item.xml"].Extension);
        Assert.Equal("Item", tables["Item.xml"].NameWithoutExtension);
    }

    /// <summary>
    /// Publishes three times: to the usual folders, to fresh ones, and to the usual ones again.
    /// </summary>
    [Fact]
    public void Same_input_gives_the_same_bytes_and_every_publish_raises_the_version()
    {
        using var source = new ContentSource();
        source.Publish();
        source.Publish(Path.Combine(source.Root, "again", "server"), Path.Combine(source.Root, "again", "package"));
        // The snapshots include AssembliesManifest.sig, so signing must give the same bytes for
        // the same manifest and key. Both publishes share one key file, which the first of them
        // creates.
        Assert.Equal(Snapshot(source.Server), Snapshot(Path.Combine(source.Root, "again", "server")));
        Assert.Equal(Snapshot(source.Package), Snapshot(Path.Combine(source.Root, "again", "package")));

        // Taken before the next publish, which writes into the same server folder.
        var before = Snapshot(source.Server);
        var second = source.Publish();
        // The version counts publishes to this server folder, not calls: this is the third call,
        // but the second one went to a fresh folder and got version 1 there.
        Assert.Equal(2, second.Version);
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(Path.Combine(source.ServerFolder, "ResourceVersion.txt")))!["InternalResourceVersion"]!);
        Assert.Equal(2, (long)JsonNode.Parse(File.ReadAllText(Path.Combine(source.ServerFolder, "Assemblies", "AssembliesManifest.json")))!["Version"]!);

        // Unchanged content keeps its file names and bytes; only the version records and the list are new.
        var after = Snapshot(source.Server);
        // Picks files that are new or whose hash differs. AssembliesVersion.dat and
        // ConfigVersion.xml would show up here if they held anything that varies between
        // publishes.
        var changed = after.Where(f => !before.TryGetValue(f.Key, out var old) || old != f.Value).Select(f => f.Key).Order(StringComparer.Ordinal).ToList();
        Assert.All(changed, path => Assert.True(
            path.EndsWith("ResourceVersion.txt", StringComparison.Ordinal) || path.Contains("ResourceVersionList.", StringComparison.Ordinal)
            || path.Contains("AssembliesManifest", StringComparison.Ordinal), path));
    }

    /// <summary>
    /// Each row holds a label, a change that spoils a fresh source, and a part of the expected
    /// message. Index 0 of Assemblies is Data.csproj and index 1 is Logic.csproj.
    /// </summary>
    public static TheoryData<string, Action<ContentSource>, string> BadInputs => new()
    {
        { "missing project", s => s.Description["Assemblies"]![0]!["Project"] = "Gone.csproj", "Gone.csproj' does not exist" },
        {
            "duplicate assembly", s =>
            {
                // Twin.csproj gives the same assembly as Logic.csproj under another project name
                // and with no path root, so the clash has to be found by assembly name alone.
                s.Builder.Map("Twin.csproj", typeof(Kelvo.Engine.Application).Assembly.Location);
                File.WriteAllText(Path.Combine(s.Root, "Twin.csproj"), "<Project />");
                s.Description["Assemblies"]!.AsArray().Add(new JsonObject { ["Project"] = "Twin.csproj", ["AssetGroupName"] = "BaseAssets" });
            },
            "'Kelvo.Engine.dll' appears twice"
        },
        { "path root leaves the folder", s => s.Description["Assemblies"]![0]!["PathRoot"] = "../../outside", "'../../outside' is not allowed" },
        { "absolute merged folder", s => s.Description["MergedPathRoot"] = "/tmp", "'/tmp' is not allowed" },
        { "asset group with a separator", s => s.Description["Assemblies"]![1]!["AssetGroupName"] = "..", "'..' is not allowed" },
        { "main assembly not published", s => s.Description["LogicMainDllName"] = "Other.dll", "'Other.dll' is none of the hot-update assemblies" },
        { "nested tables", s => s.WriteFile("Cfg/more/x.txt", "x"), "sub-folder 'more'" },
        { "missing resource folder", s => s.Description["Resources"] = "NoSuchFolder", "does not exist" },
        { "administration folder leaves the tree", s => SetSetting(s, "m_ResAdminCode", "/../../x"), "is not allowed" },
        { "missing key not asked to be made", s => s.CreateKey = false, "signing.pem' does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_refused_with_a_clear_message_before_anything_is_written(string _, Action<ContentSource> spoil, string message)
    {
        using var source = new ContentSource();
        spoil(source);
        var ex = Assert.Throws<ContentBuildException>(() => source.Publish());
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        // ContentSource creates neither folder itself, so finding one here would mean the
        // publisher wrote before it had finished checking.
        Assert.False(Directory.Exists(source.Server));
        Assert.False(Directory.Exists(source.Package));
    }

    /// <summary>
    /// Building is the slow step in real use, so these two mistakes must surface ahead of it.
    /// </summary>
    [Theory]
    [InlineData("missing key")]
    [InlineData("foreign package folder")]
    public void Key_and_package_folder_are_checked_before_the_game_logic_is_built(string what)
    {
        using var source = new ContentSource();
        if (what == "missing key")
        {
            source.CreateKey = false;
        }
        else
        {
            source.WriteFile("out/package/precious.txt", "mine");
        }

        Assert.Throws<ContentBuildException>(() => source.Publish());
        // FakeBuilder records a project as soon as Build is called, so an empty list proves that
        // no build was even started.
        Assert.Empty(source.Builder.Built);
    }

    [Fact]
    public void Each_step_is_reported_with_its_counts_and_sizes()
    {
        using var source = new ContentSource();
        source.Publish();
        // Collection demands exactly these eleven lines in this order; a new progress line needs
        // its own check here. The patterns expect a point as decimal separator. In
        // Default0.Android the unescaped dot matches either path separator.
        Assert.Collection(source.Progress,
            line => Assert.Equal("Building 2 hot-update assembly projects ...", line),
            line => Assert.Matches(@"^Built hot-update assembly Kelvo\.HotUpdate\.dll \(\d+\.\d KiB\) from Data\.csproj in \d+\.\d s$", line),
            line => Assert.StartsWith("Built hot-update assembly Kelvo.Engine.dll (", line, StringComparison.Ordinal),
            line => Assert.Equal("Building 1 metadata assembly project ...", line),
            line => Assert.StartsWith("Built metadata assembly Kelvo.Framework.dll (", line, StringComparison.Ordinal),
            line => Assert.Matches(@"^Resources: 2 files, \d+ B; \d+ B compressed with their list$", line),
            line => Assert.Matches(@"^Configuration tables: 2 files, \d+ B$", line),
            line => Assert.Matches(@"^Assemblies: 3 files \(Kelvo\.HotUpdate\.dll, Kelvo\.Engine\.dll, Merged\.dll\), [\d.]+ KiB stored$", line),
            line => Assert.Equal($"Signed the manifest of version 1 (3 files) with the new key {source.KeyPath}", line),
            line => Assert.Matches(@"^Server tree: \d+ files, [\d.]+ [KM]iB in .*Default0.Android$", line),
            line => Assert.Matches(@"^Package: \d+ content files and \d+ launcher resources, [\d.]+ [KM]iB in ", line));
    }

    [Fact]
    public void A_resource_linking_outside_its_folder_is_refused()
    {
        // Creating a symbolic link on Windows can need extra rights, so there the test passes
        // without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var source = new ContentSource();
        // The target lies inside the source's root but outside Res, so the limit under test is the
        // resource folder itself.
        var secret = Path.Combine(source.Root, "secret.txt");
        File.WriteAllText(secret, "key material");
        File.CreateSymbolicLink(Path.Combine(source.Root, "Res", "innocent.txt"), secret);
        var ex = Assert.Throws<ContentBuildException>(() => source.Publish());
        Assert.Contains("'innocent.txt' links to", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Package_folder_is_replaced_only_when_it_is_ours_and_can_ship_empty()
    {
        using var source = new ContentSource();
        Directory.CreateDirectory(source.Package);
        File.WriteAllText(Path.Combine(source.Package, "precious.txt"), "mine");
        // One unknown file is enough for the refusal. Once it is deleted, the folder still exists
        // but is empty, and the next publish accepts it.
        var ex = Assert.Throws<ContentBuildException>(() => source.Publish());
        Assert.Contains("not written by this tool", ex.Message, StringComparison.Ordinal);
        File.Delete(Path.Combine(source.Package, "precious.txt"));

        source.Publish();
        // Planted in a folder the tool did write, this file must vanish: the next publish replaces
        // the package rather than adding to it.
        File.WriteAllText(Path.Combine(source.StreamingAssets, "stale.txt"), "old");
        source.Publish(emptyPackage: true);

        // The launcher and its settings ship; no game content does, so the first start downloads all of it.
        Assert.Equal([ResourceVersionListSerializer.LocalFileName], Directory.GetFiles(source.StreamingAssets, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
        // The list still ships, but without entries, so it claims no resource that the package
        // lacks.
        Assert.Empty(ResourceVersionListSerializer.Read(File.ReadAllBytes(Path.Combine(source.StreamingAssets, ResourceVersionListSerializer.LocalFileName))).Resources);
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(source.Package, "Resources", "Settings", "KelvoHotUpdateSettings.json")))!;
        Assert.False(string.IsNullOrEmpty((string)settings["ManifestPublicKey"]!));
        Assert.True(File.Exists(Path.Combine(source.Package, "Resources", "Settings", "KelvoGlobalSettings.json")));
    }

    /// <summary>
    /// Edits the copy of the settings below the source's root, so other tests keep the shipped
    /// values. It has to run before Publish.
    /// </summary>
    private static void SetSetting(ContentSource source, string key, string value)
    {
        var path = Path.Combine(source.Root, "Launcher", "Settings", "KelvoGlobalSettings.json");
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        json["m_ResourcesArea"]![key] = value;
        File.WriteAllText(path, json.ToJsonString());
    }

    /// <summary>
    /// Maps relative paths to content hashes, so trees under different roots compare equal when
    /// their files do. Empty folders leave no trace in it.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Sha256(File.ReadAllBytes(f)));

    /// <summary>
    /// Lower-case hex, as the manifest writes it; the hashes are compared as strings, so the case
    /// matters.
    /// </summary>
    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
