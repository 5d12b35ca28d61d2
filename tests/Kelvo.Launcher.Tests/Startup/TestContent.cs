/*
 * Builds a small set of launcher content in memory and writes it as a server tree, a package tree
 * or both. The constructor compiles the assemblies and fills the public lists; a test may change
 * those lists and the version properties before writing, because names, sizes and checksums are
 * derived from them at the time of each call. BuildStored gives the assembly files as they lie on
 * disk, and the version text and manifest must be made from that same result. The instance owns
 * the signing key, so nothing can be signed with it after Dispose.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kelvo.Framework;
using Kelvo.Tests.Support;
using Main.Runtime;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>
/// Content made the way the build tool makes it: real compiled assemblies, compressed then scrambled, a merged
/// metadata file, the assembly version file with its signed manifest, and configuration tables. Written into a
/// server platform folder and/or a package folder.
/// </summary>
public sealed class TestContent : IDisposable
{
    public const string MainName = "HotfixFramework.Runtime.dll";
    public const string ExtraName = "HotfixExtra.dll";
    public const string Group = "BaseAssets";

    /// <summary>An entry that takes over: it adds its own procedure to the running state machine and changes to it.</summary>
    public const string TakeOverEntry =
        "public static class AppMain { public const string Marker = \"MARKER\"; public static int Calls; public static object[] Last;"
        + " public static void Entrance(object[] objects) { Calls++; Last = objects; var owner = Kelvo.Framework.FrameworkEntry.GetComponent<Kelvo.Framework.ProcedureComponent>().Owner;"
        + " if (!owner.HasState(typeof(GameProcedure))) owner.AddState(new GameProcedure()); owner.ChangeState(typeof(GameProcedure)); } }"
        + " public sealed class GameProcedure : Kelvo.Framework.FrameworkProcedure { public static int Updates;"
        + " protected override void OnUpdate(Kelvo.Framework.ProcedureOwner o, float e, float r) { Updates++; } }";

    public TestContent(bool takeOver = false)
    {
        // A fresh key pair for each instance, so a manifest signed by one instance does not verify
        // against the public key of another.
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        PublicKeyBase64 = Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo());
        // Format N gives 32 hex digits without quotes or hyphens, so the text can go straight into
        // a C# string literal. Being new each time, it tells the assemblies of one instance from
        // those of another.
        Marker = Guid.NewGuid().ToString("N");
        var extra = TinyCompiler.Compile("HotfixExtra", "public static class Extra { public const string Marker = \"" + Marker + "\"; }");
        // Replace is case-sensitive: it fills in the MARKER literal and leaves the constant's own
        // name, Marker, alone. The take-over source names framework types and so needs the extra
        // references.
        var main = takeOver
            ? TinyCompiler.Compile("HotfixFramework.Runtime", TakeOverEntry.Replace("MARKER", Marker), typeof(FrameworkEntry).Assembly, typeof(Kelvo.Engine.Behaviour).Assembly)
            : TinyCompiler.Compile("HotfixFramework.Runtime",
                "public static class AppMain { public const string Marker = \"" + Marker + "\"; public static int Calls; public static object[] Last;"
                + " public static void Entrance(object[] objects) { Calls++; Last = objects; } }");
        // Extra goes in before main because the list order is the load order, which BuildStored
        // and the version file carry on.
        Assemblies.Add(new AssemblyFile(ExtraName, extra));
        Assemblies.Add(new AssemblyFile(MainName, main));
        AotImages.Add(("AotLibA.dll", TinyCompiler.Compile("AotLibA", "public class AotA { }")));
        AotImages.Add(("AotLibB.dll", TinyCompiler.Compile("AotLibB", "public class AotB<T> { }")));
        Configs.Add(("Item.xml", Encoding.UTF8.GetBytes("<Items><Item id=\"1\"/></Items>")));
        Configs.Add(("Hero.json", Encoding.UTF8.GetBytes("{\"heroes\":[1,2,3]}")));
    }

    public ECDsa Key { get; }

    public string PublicKeyBase64 { get; }

    public string Marker { get; }

    /// <summary>Hot-update assemblies in settings (load) order.</summary>
    public List<AssemblyFile> Assemblies { get; } = new();

    /// <summary>
    /// Raw images in merge order. BuildStored joins them and VersionFileText computes their ranges
    /// from this list, so it must not change between the two calls.
    /// </summary>
    public List<(string Name, byte[] Image)> AotImages { get; } = new();

    public List<(string Name, byte[] Bytes)> Configs { get; } = new();

    /// <summary>
    /// Becomes the version attribute of the configuration list. It is independent of
    /// ManifestVersion and InternalResourceVersion, so each part can be moved on alone.
    /// </summary>
    public string ConfigVersion { get; set; } = "1";

    public long ManifestVersion { get; set; } = 1;

    public sealed class AssemblyFile
    {
        public AssemblyFile(string name, byte[] plain, string pathRoot = "Hotfix")
        {
            Name = name;
            Plain = plain;
            PathRoot = pathRoot;
        }

        public string Name { get; }

        public byte[] Plain { get; }

        public string PathRoot { get; }
    }

    /// <summary>One entry of the version list with the stored bytes it describes.</summary>
    public sealed record Stored(string Name, string PathRoot, int HashCode, long Length, int CompressedHashCode, byte[] Bytes)
    {
        /// <summary>
        /// Uses the checksum of the plain bytes, not of the stored ones. The code is signed, so the
        /// name may hold a minus: -12 gives "HotfixExtra.dll.-12.bytes".
        /// </summary>
        public string HashedName => Name + "." + HashCode + ".bytes";
    }

    /// <summary>
    /// Gives one file per hot-update assembly in list order, then one merged file for the AOT
    /// images, left out when there are none. Each call builds afresh, so pass one result along
    /// where names, version text and bytes must agree.
    /// </summary>
    public IReadOnlyList<Stored> BuildStored()
    {
        var list = new List<Stored>();
        foreach (var a in Assemblies)
        {
            var z = Utility.Compression.Compress(a.Plain);
            // Scrambles the buffer in place, so it must come before the last checksum below, which
            // has to describe the bytes that are written. The first checksum and the length
            // describe the plain image.
            EncryptUtils.Encrypt(z);
            list.Add(new Stored(a.Name, a.PathRoot, Utility.Verifier.GetCrc32(a.Plain), a.Plain.Length, Utility.Verifier.GetCrc32(z), z));
        }

        if (AotImages.Count > 0)
        {
            var merged = AotImages.SelectMany(i => i.Image).ToArray();
            // The merged file is compressed but not scrambled, unlike the assemblies above, so its
            // second checksum is that of the plain compressed bytes.
            var z = Utility.Compression.Compress(merged);
            list.Add(new Stored(AssemblyFileData.GetMergedFileName(), "AOT", Utility.Verifier.GetCrc32(merged), merged.Length, Utility.Verifier.GetCrc32(z), z));
        }

        return list;
    }

    /// <summary>
    /// Joins two JSON arrays with the separator: the stored files, then the place of each AOT image
    /// in the merged file. Length counts plain bytes, CompressedLength the bytes on disk.
    /// </summary>
    public string VersionFileText(IReadOnlyList<Stored> stored, bool isLoadReadOnly = true)
    {
        var part1 = JsonSerializer.Serialize(stored.Select(s => new Dictionary<string, object>
        {
            ["Name"] = s.Name,
            ["PathRoot"] = s.PathRoot,
            ["GroupName"] = Group,
            ["HashCode"] = s.HashCode,
            ["Length"] = s.Length,
            ["CompressedHashCode"] = s.CompressedHashCode,
            ["CompressedLength"] = (long)s.Bytes.Length,
            ["IsLoadReadOnly"] = isLoadReadOnly,
        }));
        var ranges = new List<Dictionary<string, object>>();
        long pos = 0;
        foreach (var (name, image) in AotImages)
        {
            // Both ends are inclusive and count within the uncompressed merged data: images of 100
            // and 50 bytes get 0 to 99 and 100 to 149.
            ranges.Add(new Dictionary<string, object> { ["Name"] = name, ["StartPosition"] = pos, ["EndPosition"] = pos + image.Length - 1 });
            pos += image.Length;
        }

        return part1 + AssemblyFileData.GetSeparator() + JsonSerializer.Serialize(ranges);
    }

    /// <summary>The manifest bytes and their signature for a version file and its stored files.</summary>
    public (byte[] Manifest, string Signature) BuildManifest(byte[] versionFile, IReadOnlyList<Stored> stored, ECDsa? signer = null)
    {
        var manifest = new
        {
            Version = ManifestVersion,
            VersionFile = new { Name = "AssembliesVersion.dat", Sha256 = AssembliesManifest.Sha256Hex(versionFile) },
            Files = stored.Select(s => new { s.Name, s.PathRoot, Sha256 = AssembliesManifest.Sha256Hex(s.Bytes) }).ToArray(),
        };
        // The signature covers exactly these bytes, so they must be written as returned. With
        // another signer it no longer matches PublicKeyBase64.
        var bytes = JsonSerializer.SerializeToUtf8Bytes(manifest);
        return (bytes, AssembliesManifest.Sign(bytes, signer ?? Key));
    }

    /// <summary>Writes the assembly part of the server tree (platform folder); returns the stored entries.</summary>
    public IReadOnlyList<Stored> WriteServerAssemblies(string platformFolder)
    {
        var stored = BuildStored();
        var folder = Path.Combine(platformFolder, "Assemblies");
        foreach (var s in stored)
        {
            Write(Path.Combine(folder, s.PathRoot, s.HashedName), s.Bytes);
        }

        // Encoded once, so that the manifest hashes the very bytes that are written.
        var version = Encoding.UTF8.GetBytes(VersionFileText(stored, isLoadReadOnly: true));
        Write(Path.Combine(folder, "AssembliesVersion.dat"), version);
        var (manifest, sig) = BuildManifest(version, stored);
        Write(Path.Combine(folder, AssembliesManifest.FileName), manifest);
        Write(Path.Combine(folder, AssembliesManifest.SignatureFileName), Encoding.ASCII.GetBytes(sig));
        return stored;
    }

    /// <summary>Writes the assembly part of the package tree (the same stored files under their hashed names).</summary>
    public IReadOnlyList<Stored> WritePackageAssemblies(string streamingAssets)
    {
        var stored = BuildStored();
        var folder = Path.Combine(streamingAssets, "Assemblies");
        foreach (var s in stored)
        {
            Write(Path.Combine(folder, s.PathRoot, s.HashedName), s.Bytes);
        }

        // The package gets the version file only, without a manifest or signature.
        Write(Path.Combine(folder, "AssembliesVersion.dat"), Encoding.UTF8.GetBytes(VersionFileText(stored)));
        return stored;
    }

    public static int Crc(byte[] bytes) => Utility.Verifier.GetCrc32(bytes);

    public string ConfigVersionXml()
    {
        var sb = new StringBuilder();
        sb.Append("<Root version=\"").Append(ConfigVersion).Append("\">\n");
        foreach (var (name, bytes) in Configs)
        {
            var ext = Path.GetExtension(name);
            // The size is in kilobytes, rounded up: 1 and 1024 bytes give 1, 1025 give 2, an empty
            // table gives 0. The file attribute holds the plain name, although the server stores
            // the table under ServerConfigName.
            sb.Append("  <FileVersion name=\"").Append(name).Append("\" file=\"").Append(name).Append("\" hashCode=\"").Append(Crc(bytes))
                .Append("\" size=\"").Append((bytes.Length + 1023) / 1024).Append("\" nameWithoutExtension=\"").Append(Path.GetFileNameWithoutExtension(name))
                .Append("\" extension=\"").Append(ext).Append("\" />\n");
        }

        return sb.Append("</Root>\n").ToString();
    }

    public void WriteServerConfigs(string platformFolder)
    {
        var folder = Path.Combine(platformFolder, "Configs");
        Write(Path.Combine(folder, "ConfigVersion.xml"), Encoding.UTF8.GetBytes(ConfigVersionXml()));
        foreach (var (name, bytes) in Configs)
        {
            Write(Path.Combine(folder, "Datas", ServerConfigName(name, bytes)), bytes);
        }
    }

    /// <summary>
    /// Puts the checksum between name and extension, so "Item.xml" with code 123 becomes
    /// "Item.123.xml" and changed content gets a new file name.
    /// </summary>
    public static string ServerConfigName(string name, byte[] bytes) =>
        Path.GetFileNameWithoutExtension(name) + "." + Crc(bytes) + Path.GetExtension(name);

    public void WritePackageConfigs(string streamingAssets)
    {
        var folder = Path.Combine(streamingAssets, "Configs");
        Write(Path.Combine(folder, "ConfigVersion.xml"), Encoding.UTF8.GetBytes(ConfigVersionXml()));
        foreach (var (name, bytes) in Configs)
        {
            Write(Path.Combine(folder, "Datas", name), bytes);
        }
    }

    public List<(string Name, byte[] Bytes)> ResourceFiles { get; } = [("Texts/hello.txt", Encoding.UTF8.GetBytes("hello from the resources"))];

    public int InternalResourceVersion { get; set; } = 1;

    /// <summary>Records every resource with a compressed length of 0, as a list that left the length out would.</summary>
    public bool ResourcesWithoutCompressedLength { get; set; }

    /// <summary>
    /// Describes each resource by length and checksum, both plain and compressed.
    /// ResourcesWithoutCompressedLength zeroes the length alone; the compressed checksum stays
    /// real.
    /// </summary>
    private ResourceVersionList BuildResourceList()
    {
        var list = new ResourceVersionList { InternalResourceVersion = InternalResourceVersion, Groups = [new ResourceGroupEntry(Group)] };
        foreach (var (name, bytes) in ResourceFiles)
        {
            var z = Utility.Compression.Compress(bytes);
            list.Resources.Add(new ResourceEntry
            {
                Name = name,
                Length = bytes.Length,
                HashCode = Crc(bytes),
                CompressedLength = ResourcesWithoutCompressedLength ? 0 : z.Length,
                CompressedHashCode = Crc(z),
                Groups = [Group],
            });
        }

        return list;
    }

    /// <summary>The resource version list, the resources and "ResourceVersion.txt"; returns that file's text.</summary>
    public string WriteServerResources(string platformFolder)
    {
        var list = BuildResourceList();
        // The list has to be serialized first: its remote file name needs the resulting hash code,
        // and the text below needs all four numbers.
        var bytes = ResourceVersionListSerializer.Write(list, out var d);
        Write(Path.Combine(platformFolder, ResourceVersionListSerializer.GetRemoteFileName(d.HashCode)), bytes);
        foreach (var (name, plain) in ResourceFiles)
        {
            Write(Path.Combine(platformFolder, ResourceVersionListSerializer.GetRemoteResourceName(name, Crc(plain))), Utility.Compression.Compress(plain));
        }

        var text = "{\"ForceUpdateGame\":false,\"LatestGameVersion\":\"1.0.0\",\"InternalGameVersion\":1,\"InternalResourceVersion\":" + InternalResourceVersion
                   + ",\"GameUpdateUrl\":\"\",\"VersionListLength\":" + d.Length + ",\"VersionListHashCode\":" + d.HashCode
                   + ",\"VersionListZipLength\":" + d.CompressedLength + ",\"VersionListZipHashCode\":" + d.CompressedHashCode + "}";
        Write(Path.Combine(platformFolder, "ResourceVersion.txt"), Encoding.UTF8.GetBytes(text));
        return text;
    }

    /// <summary>
    /// Unlike the server, the package holds the resources uncompressed, under local names made from
    /// the resource name alone.
    /// </summary>
    public void WritePackageResources(string streamingAssets)
    {
        Write(Path.Combine(streamingAssets, ResourceVersionListSerializer.LocalFileName), ResourceVersionListSerializer.Write(BuildResourceList()));
        foreach (var (name, plain) in ResourceFiles)
        {
            Write(Path.Combine(streamingAssets, ResourceVersionListSerializer.GetLocalResourceName(name)), plain);
        }
    }

    /// <summary>The whole server tree; returns the text of "ResourceVersion.txt".</summary>
    public string WriteServer(string platformFolder)
    {
        WriteServerAssemblies(platformFolder);
        WriteServerConfigs(platformFolder);
        return WriteServerResources(platformFolder);
    }

    /// <summary>The whole package tree, equal to the server's content.</summary>
    public void WritePackage(string streamingAssets)
    {
        WritePackageAssemblies(streamingAssets);
        WritePackageConfigs(streamingAssets);
        WritePackageResources(streamingAssets);
    }

    /// <summary>
    /// What the update sizes for a start with no package: the stored assembly files, the tables in whole kilobytes
    /// (as their version file gives sizes) and the compressed resources.
    /// </summary>
    public long ServerDownloadSize()
    {
        var stored = BuildStored().Sum(s => (long)s.Bytes.Length);
        // An empty table counts as one whole kilobyte here, though ConfigVersionXml gives it size
        // 0; 1025 bytes count as 2048.
        var configs = Configs.Sum(c => Math.Max(1, (c.Bytes.Length + 1023) / 1024) * 1024L);
        // Takes the real compressed sizes, even when ResourcesWithoutCompressedLength makes the
        // list say 0.
        var resources = ResourceFiles.Sum(r => (long)Utility.Compression.Compress(r.Bytes).Length);
        return stored + configs + resources;
    }

    /// <summary>
    /// Creates missing parent folders and replaces a file of the same name. Files of an earlier set
    /// under other names stay in the folder.
    /// </summary>
    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose() => Key.Dispose();
}
