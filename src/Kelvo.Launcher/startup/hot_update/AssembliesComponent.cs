using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// Keeps the hot-update code assemblies at the published version and loads them; the work is done by its
/// <see cref="AssembliesManager"/>, created when the scene has woken (so the event pool is there).
/// </summary>
public sealed class AssembliesComponent : FrameworkComponent
{
    private AssembliesManager m_AssembliesManager = null!;

    internal AssembliesManager Manager => m_AssembliesManager;

    protected override void Start()
    {
        m_AssembliesManager = new AssembliesManager();
    }

    public void InitAssembliesVersion(OnInitAssembliesCompleteCallback callback) => m_AssembliesManager.InitAssembliesVersion(callback);

    public void CheckVersionList(CheckAssembliesVersionListCompleteCallback callback) => m_AssembliesManager.CheckVersionList(callback);

    /// <summary>As above; a downloaded copy that can not be used calls <paramref name="onFailure"/> with the reason.</summary>
    public void CheckVersionList(CheckAssembliesVersionListCompleteCallback callback, Action<string> onFailure) =>
        m_AssembliesManager.CheckVersionList(callback, onFailure);

    public void CheckAssemblies(string groupName, CheckAssembliesCompleteCallback callback) => m_AssembliesManager.CheckAssemblies(groupName, callback);

    public void UpdateAssemblies(string groupName, UpdateAssembliesCompleteCallback callback) => m_AssembliesManager.UpdateAssemblies(groupName, callback);

    public AssemblyInfo? FindAssemblyInfoByName(string assemblyName) => m_AssembliesManager.FindAssemblyInfoByName(assemblyName);

    public void LoadHotUpdateAssembliesByGroupName(string groupName, OnLoadAssembliesCompleteCallback callback) =>
        m_AssembliesManager.LoadHotUpdateAssembliesByGroupName(groupName, callback);

    public void LoadMetadataForAOTAssembly(OnLoadAssembliesCompleteCallback callback) => m_AssembliesManager.LoadMetadataForAOTAssembly(callback);

    /// <summary>The loads above; a file that is refused or can not be read calls <paramref name="onFailure"/> with the reason.</summary>
    public void LoadHotUpdateAssembliesByGroupName(string groupName, OnLoadAssembliesCompleteCallback callback, Action<string> onFailure) =>
        m_AssembliesManager.LoadHotUpdateAssembliesByGroupName(groupName, callback, onFailure);

    public void LoadMetadataForAOTAssembly(OnLoadAssembliesCompleteCallback callback, Action<string> onFailure) =>
        m_AssembliesManager.LoadMetadataForAOTAssembly(callback, onFailure);
}
