using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// Where a module's assets come from: the loader set on the module, else the resource module, else files
/// under a folder of the application's data folder.
/// </summary>
internal sealed class AssetLoaderChoice
{
    private FileAssetLoader? m_FileLoader;

    /// <summary>The loader set on the module, or null to fall back.</summary>
    public IResourceManager? Assigned { get; set; }

    public IResourceManager Current(string fileFolder) =>
        Assigned
        ?? (IResourceManager?)FrameworkEntry.GetComponent<ResourceComponent>()
        ?? (m_FileLoader ??= new FileAssetLoader(System.IO.Path.Combine(Application.DataPath, fileFolder)));
}
