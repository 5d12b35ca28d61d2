using System.Text.Json.Nodes;

namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>One entry of a published assembly version file, with where it lies on the server and on the device.</summary>
public sealed record PublishedAssembly(string Name, string PathRoot, int HashCode, int CompressedHashCode, long CompressedLength)
{
    private const string Separator = "\n---------------------\n";

    private string Folder => PathRoot.Length == 0 ? "Assemblies/" : $"Assemblies/{PathRoot}/";

    /// <summary>Path below the server's platform folder (hashed name).</summary>
    public string ServerFile => $"{Folder}{Name}.{HashCode}.bytes";

    /// <summary>Path below the read-write area (plain name).</summary>
    public string LocalFile => $"{Folder}{Name}.bytes";

    /// <summary>The module version id of the published image (the stored file unscrambled and decompressed).</summary>
    public Guid ModuleVersionId(string platformFolder)
    {
        var stored = File.ReadAllBytes(Path.Combine(platformFolder, ServerFile));
        Main.Runtime.EncryptUtils.Decrypt(stored);
        using var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(Kelvo.Framework.Utility.Compression.Decompress(stored)));
        var reader = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        return reader.GetGuid(reader.GetModuleDefinition().Mvid);
    }

    /// <summary>The entries of "AssembliesVersion.dat" in a platform folder.</summary>
    public static IReadOnlyList<PublishedAssembly> Read(string platformFolder)
    {
        var text = File.ReadAllText(Path.Combine(platformFolder, "Assemblies", "AssembliesVersion.dat"));
        var records = JsonNode.Parse(text.Split(Separator)[0])!.AsArray();
        return records.Select(r => new PublishedAssembly(
            (string)r!["Name"]!, (string?)r["PathRoot"] ?? string.Empty, (int)r["HashCode"]!, (int)r["CompressedHashCode"]!, (long)r["CompressedLength"]!)).ToList();
    }

    public static PublishedAssembly Find(string platformFolder, string name) => Read(platformFolder).Single(a => a.Name == name);
}
