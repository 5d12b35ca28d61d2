namespace Kelvo.Framework;

/// <summary>
/// The resource module: read-only (packaged) and read-write areas, resource modes, the resource version list
/// with its check and update, resource groups and their update, and asset loading by name.
/// </summary>
public sealed partial class ResourceComponent : FrameworkComponent
{
}
