using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvo.ContentBuilder;

/// <summary>
/// What one content source publishes: the game-logic projects in load order, the metadata assemblies,
/// the resource and configuration folders. Paths are relative to the description file.
/// </summary>
public sealed class ContentDescription
{
    /// <summary>The launcher's shipped resources folder (holding Settings/); copied into the package.</summary>
    public string LauncherResources { get; set; } = string.Empty;

    /// <summary>Hot-update assemblies in load order.</summary>
    public List<AssemblyProject> Assemblies { get; set; } = [];

    /// <summary>File name of the assembly that holds "AppMain".</summary>
    public string LogicMainDllName { get; set; } = string.Empty;

    /// <summary>Assemblies compiled into the player whose metadata images go into the merged file, in load order.</summary>
    public List<AssemblyProject> AOTMetaAssemblies { get; set; } = [];

    /// <summary>Sub-folder of the merged metadata file below the assembly folder.</summary>
    public string MergedPathRoot { get; set; } = string.Empty;

    /// <summary>Folder whose files become the resources of the base group (sub-folders kept in the names).</summary>
    public string? Resources { get; set; }

    /// <summary>Folder whose files become the configuration tables (top level only).</summary>
    public string? Configs { get; set; }

    public string LatestGameVersion { get; set; } = "1.0.0";

    public int InternalGameVersion { get; set; } = 1;

    public string GameUpdateUrl { get; set; } = string.Empty;

    [JsonIgnore]
    public string BaseDirectory { get; private set; } = string.Empty;

    private static readonly JsonSerializerOptions s_Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static ContentDescription Load(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            throw new ContentBuildException($"Content description '{full}' does not exist.");
        }

        ContentDescription? description;
        try
        {
            description = JsonSerializer.Deserialize<ContentDescription>(File.ReadAllText(full), s_Options);
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException($"Content description '{full}' is not valid: {ex.Message}");
        }

        if (description is null)
        {
            throw new ContentBuildException($"Content description '{full}' is empty.");
        }

        description.BaseDirectory = Path.GetDirectoryName(full)!;
        description.Assemblies ??= [];
        description.AOTMetaAssemblies ??= [];
        return description;
    }

    /// <summary>A path of the description resolved against its folder.</summary>
    public string Resolve(string relative) => Path.GetFullPath(Path.Combine(BaseDirectory, relative));
}

/// <summary>One project whose built assembly is published.</summary>
public sealed class AssemblyProject
{
    /// <summary>The project file, relative to the description.</summary>
    public string Project { get; set; } = string.Empty;

    /// <summary>Asset group of a hot-update assembly.</summary>
    public string AssetGroupName { get; set; } = string.Empty;

    /// <summary>Sub-folder of the stored file below the assembly folder.</summary>
    public string PathRoot { get; set; } = string.Empty;
}
