using System.Text.Json.Serialization;

namespace Kelvo.Framework;

/// <summary>
/// The resource version list: every resource of one internal resource version with the groups it belongs to.
/// </summary>
/// <remarks>
/// Where things live (the build tool writes this layout, the resource module reads it):
/// <list type="bullet">
/// <item>Server, relative to the update prefix URL (the platform folder):
///   <c>ResourceVersionList.{hashCode:x8}.dat</c> — the list, GZip-compressed JSON, named with the CRC-32 of
///   the uncompressed JSON (the "VersionListHashCode" of "ResourceVersion.txt");
///   <c>Resources/{name}.{hashCode:x8}.dat</c> — each resource GZip-compressed, named with the CRC-32 of its
///   uncompressed bytes, so a changed resource never reuses a cached URL.</item>
/// <item>Read-only area (the package): <c>ResourceVersionList.dat</c> (same format) and
///   <c>Resources/{name}</c> uncompressed.</item>
/// <item>Read-write area: <c>ResourceVersionList.dat</c> (the compressed bytes exactly as downloaded and
///   checked) and <c>Resources/{name}</c> uncompressed, written only after its length and CRC-32 matched.</item>
/// </list>
/// Names are relative paths with "/" separators; absolute names, "." or ".." segments and backslashes are
/// refused when a list is read or written.
/// </remarks>
public sealed class ResourceVersionList
{
    /// <summary>The internal resource version this list belongs to ("InternalResourceVersion").</summary>
    [JsonPropertyName("InternalResourceVersion")]
    public int InternalResourceVersion { get; set; }

    [JsonPropertyName("Groups")]
    public List<ResourceGroupEntry> Groups { get; set; } = [];

    [JsonPropertyName("Resources")]
    public List<ResourceEntry> Resources { get; set; } = [];
}

/// <summary>A named resource group of the list.</summary>
public sealed class ResourceGroupEntry
{
    public ResourceGroupEntry()
    {
    }

    public ResourceGroupEntry(string name) => Name = name;

    [JsonPropertyName("Name")]
    public string Name { get; set; } = string.Empty;
}

/// <summary>One resource: its sizes and CRC-32 codes, uncompressed and as stored on the server.</summary>
public sealed class ResourceEntry
{
    [JsonPropertyName("Name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("Length")]
    public int Length { get; set; }

    [JsonPropertyName("HashCode")]
    public int HashCode { get; set; }

    [JsonPropertyName("CompressedLength")]
    public int CompressedLength { get; set; }

    [JsonPropertyName("CompressedHashCode")]
    public int CompressedHashCode { get; set; }

    /// <summary>Names of the groups this resource belongs to (none: only the whole content).</summary>
    [JsonPropertyName("Groups")]
    public List<string> Groups { get; set; } = [];
}

/// <summary>What "ResourceVersion.txt" carries about a list file: its lengths and CRC-32 codes.</summary>
public readonly record struct ResourceVersionListDescription(int Length, int HashCode, int CompressedLength, int CompressedHashCode);
