using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// Keeps the configuration tables at the published version; the work is done by its
/// <see cref="ConfigTableManager"/>, created when the scene has woken (so the event pool is there).
/// </summary>
public sealed class ConfigTableComponent : FrameworkComponent
{
    private ConfigTableManager m_ConfigTableManager = null!;

    private IResourceManager m_ResourceManager => GameEntryMain.Resource.GetResourceManager();

    internal ConfigTableManager Manager => m_ConfigTableManager;

    protected override void Start()
    {
        m_ConfigTableManager = new ConfigTableManager();
    }

    public void InitConfigVersion(OnInitConfigCompleteCallback callback) => m_ConfigTableManager.InitConfigVersion(callback);

    public void CheckVersionList(CheckConfigVersionListCompleteCallback callback) => m_ConfigTableManager.CheckVersionList(callback);

    /// <summary>As above; a downloaded copy that can not be used calls <paramref name="onFailure"/> with the reason.</summary>
    public void CheckVersionList(CheckConfigVersionListCompleteCallback callback, Action<string> onFailure) =>
        m_ConfigTableManager.CheckVersionList(callback, onFailure);

    public void CheckConfigVersion(CheckConfigCompleteCallback callback) => m_ConfigTableManager.CheckConfigVersion(callback);

    public void UpdateConfigs(UpdateConfigCompleteCallback callback) => m_ConfigTableManager.UpdateConfigs(callback);

    public ConfigInfo? FindConfigInfoByName(string name) => m_ConfigTableManager.FindConfigInfoByName(name);
}
