using Kelvo.Engine;
using Kelvo.Framework;

/// <summary>Chooses what the launcher's own components load assets through.</summary>
public static class ResourceComponentExtension
{
    // Kept per engine host, so hosts side by side (tests in parallel) each see their own.
    private sealed class HostFields
    {
        public BaseComponent? m_BaseComponent;
        public IResourceManager? m_ResourceManager;
    }

    private static readonly HostLocal<HostFields> s_HostFields = new(() => new HostFields());

    private static BaseComponent? m_BaseComponent
    {
        get => s_HostFields.Value.m_BaseComponent;
        set => s_HostFields.Value.m_BaseComponent = value;
    }

    private static IResourceManager? m_ResourceManager
    {
        get => s_HostFields.Value.m_ResourceManager;
        set => s_HostFields.Value.m_ResourceManager = value;
    }

    public static BaseComponent BaseComponent
    {
        get
        {
            if (!EngineObject.IsLive(m_BaseComponent))
            {
                m_BaseComponent = FrameworkEntry.GetComponent<BaseComponent>();
            }

            return m_BaseComponent!;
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
            m_ResourceManager = baseComponent.EditorResourceMode
                ? baseComponent.EditorResourceHelper
                : FrameworkEntry.GetComponent<ResourceComponent>() as object as IResourceManager;
        }

        return m_ResourceManager!;
    }
}
