using System.Text.Json;

namespace Kelvo.Engine;

/// <summary>Text or bytes loaded from the application's resources.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public string Text => FileText.Decode(Bytes);
}

internal static class FileText
{
    internal static string Decode(byte[] bytes) => new System.Text.UTF8Encoding(false).GetString(bytes);
}

/// <summary>
/// Loads assets by path (no extension) from the application's resources folder. Text assets come from
/// any file of that name; other types are data records read from "path.json"; backends add loaders for
/// their own types (textures, sounds).
/// </summary>
public static class Resources
{
    // Loaders are the same for every host; hosts on other threads read them while a backend adds one.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<string, object?>> s_Loaders = new();
    private static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private sealed class HostFields
    {
        public string? Root;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static string Root
    {
        get => Host.Root ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set => Host.Root = value;
    }

    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class => s_Loaders[typeof(T)] = loader;

    /// <summary>Full path of the first file named <paramref name="path"/> with any extension, or null.</summary>
    public static string? Locate(string path, params string[] extensions)
    {
        if (!IsSafeRelative(path))
        {
            return null;
        }

        var full = Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar));
        if (File.Exists(full))
        {
            return full;
        }

        foreach (var ext in extensions.Length > 0 ? extensions : [".json", ".txt", ".xml", ".bytes", ".png", ".wav", ".ogg", ".mp3"])
        {
            if (File.Exists(full + ext))
            {
                return full + ext;
            }
        }

        return null;
    }

    /// <summary>Loads an asset; null when there is none of that path (or it does not parse as the type).</summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        if (s_Loaders.TryGetValue(type, out var loader))
        {
            return loader(path);
        }

        if (type == typeof(TextAsset))
        {
            var file = Locate(path);
            return file is null ? null : new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }

        var json = Locate(path, ".json");
        if (json is null)
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(json), type, s_Json);
        }
        catch (JsonException ex)
        {
            EngineLog.LogError($"Resource '{path}' is not a valid {type.Name}: {ex.Message}");
            return null;
        }
    }

    private static bool IsSafeRelative(string path) =>
        !string.IsNullOrWhiteSpace(path) && !Path.IsPathRooted(path) && !path.Split('/', '\\').Contains("..");
}
