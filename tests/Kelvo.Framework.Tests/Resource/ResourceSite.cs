/*
 * Builds resource sets for other tests, in two layouts made from the same name-to-bytes map.
 * `Publish` writes compressed files under names carrying a hash code, plus a list whose
 * description the caller needs to find and check it. `Package` writes plain files and a list under
 * a fixed local name. Both use `Entry` to record the lengths and hash codes.
 */
using Kelvo.TestSupport;

namespace Kelvo.Framework.Tests.Resource;

/// <summary>Writes resource content the way the build tool does: on the server, and packaged.</summary>
public static class ResourceSite
{
    public const string Prefix = "Android";

    public static ResourceEntry Entry(string name, byte[] bytes, params string[] groups)
    {
        // `Publish` compresses the same bytes again for the file itself, so the recorded
        // compressed length and hash code hold only while `Compress` gives equal output for equal
        // input.
        var compressed = Utility.Compression.Compress(bytes);
        return new ResourceEntry
        {
            Name = name,
            Length = bytes.Length,
            HashCode = Utility.Verifier.GetCrc32(bytes),
            CompressedLength = compressed.Length,
            CompressedHashCode = Utility.Verifier.GetCrc32(compressed),
            Groups = groups.ToList(),
        };
    }

    /// <summary>Publishes the list and the compressed resources on the site; returns the list's description.</summary>
    public static ResourceVersionListDescription Publish(LoopbackContent site, int version, IReadOnlyDictionary<string, byte[]> files, params string[] groups)
    {
        var list = new ResourceVersionList { InternalResourceVersion = version, Groups = groups.Select(g => new ResourceGroupEntry(g)).ToList() };
        foreach (var (name, bytes) in files)
        {
            var entry = Entry(name, bytes, groups);
            list.Resources.Add(entry);
            // The remote name uses the hash code of the plain bytes, not of the compressed ones
            // that are written.
            site.WriteFile(Prefix + "/" + ResourceVersionListSerializer.GetRemoteResourceName(name, entry.HashCode), Utility.Compression.Compress(bytes));
        }

        // Runs after the loop because the description is computed from the finished list; an entry
        // added later would be in neither.
        var listBytes = ResourceVersionListSerializer.Write(list, out var description);
        site.WriteFile(Prefix + "/" + ResourceVersionListSerializer.GetRemoteFileName(description.HashCode), listBytes);
        return description;
    }

    /// <summary>Packages the list and the plain resources in the read-only area.</summary>
    public static void Package(string readOnlyPath, int version, IReadOnlyDictionary<string, byte[]> files, params string[] groups)
    {
        var list = new ResourceVersionList { InternalResourceVersion = version, Groups = groups.Select(g => new ResourceGroupEntry(g)).ToList() };
        foreach (var (name, bytes) in files)
        {
            list.Resources.Add(Entry(name, bytes, groups));
            var path = Path.Combine(readOnlyPath, ResourceVersionListSerializer.GetLocalResourceName(name));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        // With an empty map the loop creates no folder, so the list needs this call.
        Directory.CreateDirectory(readOnlyPath);
        File.WriteAllBytes(Path.Combine(readOnlyPath, ResourceVersionListSerializer.LocalFileName), ResourceVersionListSerializer.Write(list));
    }
}
