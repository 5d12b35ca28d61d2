using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>An asset that is a plain file: what a sound or a texture is before a backend opens it.</summary>
public sealed class FileAsset : EngineObject
{
    public FileAsset(string name, string fullPath)
    {
        Name = name;
        FullPath = fullPath;
    }

    public string FullPath { get; }
}

/// <summary>
/// Loads assets by name from files under a root folder: scene documents (".json") become
/// <see cref="SceneTemplate"/>s, anything else a <see cref="FileAsset"/>. A load completes on the next frame,
/// as a real loader's would, so callers see the same ordering (and can cancel meanwhile).
/// </summary>
public sealed class FileAssetLoader : IResourceManager
{
    private static readonly string[] s_Extensions = [".scene.json", ".json"];
    private readonly Dictionary<string, SceneTemplate> m_Templates = new(StringComparer.Ordinal);

    public FileAssetLoader(string? root = null)
    {
        m_Root = root;
    }

    private readonly string? m_Root;

    public string Root => m_Root ?? Application.DataPath;

    public int LoadedTemplateCount => m_Templates.Count;

    /// <summary>Full path of an asset name, or null when no such file lies under the root.</summary>
    public string? Locate(string assetName)
    {
        if (string.IsNullOrWhiteSpace(assetName) || System.IO.Path.IsPathRooted(assetName) || assetName.Replace('\\', '/').Split('/').Contains(".."))
        {
            return null;
        }

        var full = System.IO.Path.Combine(Root, assetName.Replace('/', System.IO.Path.DirectorySeparatorChar));
        if (File.Exists(full))
        {
            return full;
        }

        // A form template named with the engine's prefab extension is stored as a scene document.
        var stem = System.IO.Path.ChangeExtension(full, null);
        foreach (var ext in s_Extensions)
        {
            if (File.Exists(full + ext))
            {
                return full + ext;
            }

            if (File.Exists(stem + ext))
            {
                return stem + ext;
            }
        }

        return null;
    }

    public bool HasAsset(string assetName) => Locate(assetName) is not null;

    public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(loadAssetCallbacks);
        object? asset = null;
        string? error = null;
        try
        {
            asset = LoadNow(assetName, assetType);
            if (asset is null)
            {
                error = Utility.Text.Format("Can not find asset '{0}'.", assetName);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            error = Utility.Text.Format("Can not load asset '{0}': {1}", assetName, ex.Message);
        }

        MainThreadQueue.Post(() =>
        {
            if (asset is not null)
            {
                loadAssetCallbacks.LoadAssetSuccessCallback(assetName, asset, 0f, userData);
            }
            else
            {
                loadAssetCallbacks.LoadAssetFailureCallback?.Invoke(assetName, error!, userData);
            }
        });
    }

    public void UnloadAsset(object asset)
    {
        if (asset is SceneTemplate t)
        {
            m_Templates.Remove(t.Name);
        }
    }

    private object? LoadNow(string assetName, Type? assetType)
    {
        var path = Locate(assetName);
        if (path is null)
        {
            return null;
        }

        var wantsTemplate = assetType == typeof(SceneTemplate) || (assetType is null && path.EndsWith(".json", StringComparison.OrdinalIgnoreCase));
        if (!wantsTemplate)
        {
            return new FileAsset(assetName, path);
        }

        if (!m_Templates.TryGetValue(assetName, out var template))
        {
            template = new SceneTemplate(assetName, File.ReadAllText(path));
            m_Templates[assetName] = template;
        }

        return template;
    }
}
