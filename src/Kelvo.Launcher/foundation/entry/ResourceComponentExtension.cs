using Kelvo.Engine;
using Kelvo.Framework;

/// <summary>Chooses what the launcher's own components load assets through.</summary>
public static class ResourceComponentExtension
{
    private sealed class HostFields
    {
        public BaseComponent? m_BaseComponent;
        public IResourceManager? m_ResourceManager;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static BaseComponent BaseComponent
    {
        get
        {
            if (!EngineObject.IsLive(Host.m_BaseComponent))
            {
                Host.m_BaseComponent = FrameworkEntry.GetComponent<BaseComponent>();
            }

            return Host.m_BaseComponent!;
        }
    }

    /// <summary>
    /// The editor resource helper in the editor resource mode, else the framework's resource module; chosen
    /// anew while the base component lives, and the last choice once it is gone.
    /// </summary>
    public static IResourceManager GetResourceManager(this ResourceComponent resourceComponent)
    {
        var baseComponent = BaseComponent;
        if (EngineObject.IsLive(baseComponent))
        {
            Host.m_ResourceManager = baseComponent.EditorResourceMode
                ? baseComponent.EditorResourceHelper
                : FrameworkEntry.GetComponent<ResourceComponent>() as object as IResourceManager;
        }

        return Host.m_ResourceManager!;
    }
}
