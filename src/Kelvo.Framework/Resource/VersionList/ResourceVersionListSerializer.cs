using System.Text.Json;

namespace Kelvo.Framework;

/// <summary>
/// Writes and reads the resource version list file: UTF-8 JSON, GZip-compressed. Both the build tool and the
/// resource module use it, so the two sides cannot drift apart.
/// </summary>
public static class ResourceVersionListSerializer
{
    /// <summary>The list's file name in the read-only and read-write areas.</summary>
    public const string LocalFileName = "ResourceVersionList.dat";

    /// <summary>The folder of the resource files, on the server and in both local areas.</summary>
    public const string ResourceFolderName = "Resources";

    private static readonly JsonSerializerOptions s_Options = new()
    {
        WriteIndented = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>The list's file name on the server, relative to the update prefix URL.</summary>
    public static string GetRemoteFileName(int hashCode) => $"ResourceVersionList.{unchecked((uint)hashCode):x8}.dat";

    /// <summary>A resource's file name on the server, relative to the update prefix URL.</summary>
    public static string GetRemoteResourceName(string name, int hashCode) =>
        $"{ResourceFolderName}/{name}.{unchecked((uint)hashCode):x8}.dat";

    /// <summary>A resource's path relative to a local area's root.</summary>
    public static string GetLocalResourceName(string name) => ResourceFolderName + "/" + name;

    /// <summary>The compressed file bytes of a list, with the description "ResourceVersion.txt" carries.</summary>
    public static byte[] Write(ResourceVersionList list, out ResourceVersionListDescription description)
    {
        ArgumentNullException.ThrowIfNull(list);
        Validate(list);
        var json = JsonSerializer.SerializeToUtf8Bytes(list, s_Options);
        var compressed = Utility.Compression.Compress(json);
        description = new ResourceVersionListDescription(
            json.Length, Utility.Verifier.GetCrc32(json), compressed.Length, Utility.Verifier.GetCrc32(compressed));
        return compressed;
    }

    public static byte[] Write(ResourceVersionList list) => Write(list, out _);

    /// <summary>Reads compressed list bytes; malformed data throws <see cref="FrameworkException"/>.</summary>
    public static ResourceVersionList Read(ReadOnlySpan<byte> compressedBytes)
    {
        byte[] json;
        try
        {
            json = Utility.Compression.Decompress(compressedBytes);
        }
        catch (FrameworkException ex)
        {
            throw new FrameworkException("Resource version list is not GZip data: " + ex.Message, ex);
        }

        return ReadJson(json);
    }

    /// <summary>Reads the list's JSON, already inflated; malformed data throws <see cref="FrameworkException"/>.</summary>
    public static ResourceVersionList ReadJson(ReadOnlySpan<byte> json)
    {
        ResourceVersionList? list;
        try
        {
            list = JsonSerializer.Deserialize<ResourceVersionList>(json, s_Options);
        }
        catch (JsonException ex)
        {
            throw new FrameworkException("Resource version list is not valid JSON: " + ex.Message, ex);
        }

        if (list is null)
        {
            throw new FrameworkException("Resource version list is empty.");
        }

        list.Groups ??= [];
        list.Resources ??= [];
        foreach (var resource in list.Resources)
        {
            if (resource is null)
            {
                throw new FrameworkException("Resource version list holds an empty resource entry.");
            }

            resource.Groups ??= [];
        }

        Validate(list);
        return list;
    }

    /// <summary>Whether a name is a plain relative path: no root, no "." or ".." segment, no backslash.</summary>
    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\\') || name.Contains(':') || name.Contains('\0')
            || name.StartsWith('/') || Path.IsPathRooted(name))
        {
            return false;
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }

        return true;
    }

    private static void Validate(ResourceVersionList list)
    {
        var groups = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in list.Groups)
        {
            if (group is null || string.IsNullOrEmpty(group.Name) || !groups.Add(group.Name))
            {
                throw new FrameworkException($"Resource group name '{group?.Name}' is empty or repeated.");
            }
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var resource in list.Resources)
        {
            if (!IsSafeRelativeName(resource.Name))
            {
                throw new FrameworkException($"Resource name '{resource.Name}' is not a safe relative path.");
            }

            if (!names.Add(resource.Name))
            {
                throw new FrameworkException($"Resource name '{resource.Name}' is repeated.");
            }

            if (resource.Length < 0 || resource.CompressedLength < 0)
            {
                throw new FrameworkException($"Resource '{resource.Name}' has a negative length.");
            }

            foreach (var group in resource.Groups)
            {
                if (!groups.Contains(group))
                {
                    throw new FrameworkException($"Resource '{resource.Name}' names unknown group '{group}'.");
                }
            }
        }
    }
}
