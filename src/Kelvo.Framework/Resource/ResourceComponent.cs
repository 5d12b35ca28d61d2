using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// The resource module: read-only (packaged) and read-write areas, resource modes, the resource version list
/// with its check and update, resource groups and their update, and asset loading by name.
/// </summary>
public sealed partial class ResourceComponent : FrameworkComponent
{
    /// <summary>The read-write area's folder under the persistent data folder.</summary>
    /// <remarks>A folder of its own keeps downloads away from the settings store and player preferences.</remarks>
    public const string ReadWriteFolderName = "Content";

    /// <summary>The content packaged with the application.</summary>
    public string ReadOnlyPath => Application.StreamingAssetsPath;

    /// <summary>Downloaded content; outlives the run.</summary>
    public string ReadWritePath => Path.Combine(Application.PersistentDataPath, ReadWriteFolderName);
}
