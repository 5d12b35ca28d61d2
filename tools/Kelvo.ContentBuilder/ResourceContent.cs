/*
 * Turns a folder of resource files into published content and a JSON record describing it. Read
 * loads the files; Publish adds each one to the server compressed, and to the package uncompressed
 * if asked, while collecting lengths and hashes for the version list. The list is serialized after
 * the loop because it covers all the files, and its own hashes then go into the record, which
 * Publish returns as bytes for the caller to place. ReadInternalResourceVersion gets the version
 * number back out of such a record.
 */
using System.Text;
using System.Text.Json;
using Kelvo.Framework;

namespace Kelvo.ContentBuilder;

/// <summary>
/// The resource files with their version list, and the resource version record "ResourceVersion.txt"
/// that describes the list.
/// </summary>
public static class ResourceContent
{
    public sealed record Resource(string Name, byte[] Bytes);

    public static IReadOnlyList<Resource> Read(string? folder)
    {
        // No folder means a build without resources, whereas a folder that is named but missing is
        // an error, so a mistyped path cannot pass as an empty set.
        if (folder is null)
        {
            return [];
        }

        if (!Directory.Exists(folder))
        {
            throw new ContentBuildException($"Resource folder '{folder}' does not exist.");
        }

        // The entries arrive sorted by ordinal name, which fixes the order of the version list.
        // All contents are held in memory at once.
        return SourceFiles.List(folder, "Resource").Select(f => new Resource(f.Name, File.ReadAllBytes(f.FullPath))).ToList();
    }

    /// <summary>Adds the resources and the list; returns the bytes of the resource version record.</summary>
    public static byte[] Publish(ContentFiles server, ContentFiles? package, IReadOnlyList<Resource> resources, string group, int internalResourceVersion,
        ContentDescription description, bool packageGetsResources)
    {
        var list = new ResourceVersionList { InternalResourceVersion = internalResourceVersion, Groups = [new ResourceGroupEntry(group)] };
        foreach (var resource in resources)
        {
            var compressed = Utility.Compression.Compress(resource.Bytes);
            // This hash covers the uncompressed bytes and also goes into the server name; the
            // compressed length and hash below describe what the server holds.
            var hash = Utility.Verifier.GetCrc32(resource.Bytes);
            list.Resources.Add(new ResourceEntry
            {
                Name = resource.Name,
                Length = resource.Bytes.Length,
                HashCode = hash,
                CompressedLength = compressed.Length,
                CompressedHashCode = Utility.Verifier.GetCrc32(compressed),
                Groups = [group],
            });
            server.Add(ResourceVersionListSerializer.GetRemoteResourceName(resource.Name, hash), compressed);
            if (packageGetsResources)
            {
                package?.Add(ResourceVersionListSerializer.GetLocalResourceName(resource.Name), resource.Bytes);
            }
        }

        var listBytes = ResourceVersionListSerializer.Write(list, out var description2);
        server.Add(ResourceVersionListSerializer.GetRemoteFileName(description2.HashCode), listBytes);
        if (package is not null)
        {
            // A package without the resources still gets a list, with the group but no entries and
            // version 0, instead of one naming files it lacks.
            var packaged = packageGetsResources
                ? listBytes
                : ResourceVersionListSerializer.Write(new ResourceVersionList { InternalResourceVersion = 0, Groups = [new ResourceGroupEntry(group)] });
            package.Add(ResourceVersionListSerializer.LocalFileName, packaged);
        }

        return WriteVersionInfo(description, internalResourceVersion, description2);
    }

    private static byte[] WriteVersionInfo(ContentDescription description, int internalResourceVersion, ResourceVersionListDescription list)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it, so this block must end before the stream is read; the
        // stream itself stays open for the last newline. The fixed newline keeps the bytes equal
        // across platforms.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteBoolean("ForceUpdateGame", false);
            w.WriteString("LatestGameVersion", description.LatestGameVersion);
            w.WriteNumber("InternalGameVersion", description.InternalGameVersion);
            w.WriteNumber("InternalResourceVersion", internalResourceVersion);
            w.WriteString("GameUpdateUrl", description.GameUpdateUrl);
            w.WriteNumber("VersionListLength", list.Length);
            w.WriteNumber("VersionListHashCode", list.HashCode);
            w.WriteNumber("VersionListZipLength", list.CompressedLength);
            w.WriteNumber("VersionListZipHashCode", list.CompressedHashCode);
            w.WriteEndObject();
        }

        stream.Write(Encoding.UTF8.GetBytes("\n"));
        return stream.ToArray();
    }

    /// <summary>The internal resource version of a published record, or null when there is none.</summary>
    public static int? ReadInternalResourceVersion(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            // A missing property, a value that is not a number and a number that is no 32-bit
            // integer, such as 1.5, throw different types, hence the filter below.
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            return json.RootElement.GetProperty("InternalResourceVersion").GetInt32();
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ContentBuildException($"The published record '{path}' is unreadable ({ex.Message}); fix or remove it before publishing again.");
        }
    }
}
