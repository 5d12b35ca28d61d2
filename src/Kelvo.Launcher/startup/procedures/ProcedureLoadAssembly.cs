using System.Reflection;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.HotUpdate;

namespace Main.Runtime.Procedure;

/// <summary>
/// Loads the hot-update assemblies and the metadata images, then hands off to "AppMain"."Entrance" of the
/// main logic assembly. The hand-off repeats every frame until the game logic changes the procedure.
/// </summary>
/// <remarks>
/// A file refused or unreadable at load, or a missing entry, would leave the loading view up for ever: the
/// reason is logged as an error and the application quits. The next start checks the downloaded files again
/// and fetches any that no longer match.
/// </remarks>
public sealed class ProcedureLoadAssembly : ProcedureBase
{
    private const string MainTypeName = "AppMain";
    private const string MainMethodName = "Entrance";

    private bool m_LoadAssemblyComplete;
    private bool m_LoadMetadataAssemblyComplete;
    private Assembly? m_MainLogicAssembly;
    private List<Assembly>? m_HotfixAssemblys;
    private bool m_LoadFailed;

    public override bool UseNativeDialog => true;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_LoadAssemblyComplete = false;
        m_LoadMetadataAssemblyComplete = false;
        m_LoadFailed = false;
        m_HotfixAssemblys = new List<Assembly>();
        if (GameEntryMain.Base.EditorResourceMode || !KelvoSettingsUtils.KelvoHotUpdateSettings.Enable || Application.IsEditor)
        {
            m_MainLogicAssembly = GetMainLogicAssembly();
            m_LoadAssemblyComplete = true;
            m_LoadMetadataAssemblyComplete = true;
            return;
        }

        GameEntryMain.Assemblies.LoadHotUpdateAssembliesByGroupName(KelvoSettingsUtils.KelvoGlobalSettings.BaseAssetsRootName, OnLoadAssembliesComplete, LoadFailed);
        GameEntryMain.Assemblies.LoadMetadataForAOTAssembly(OnLoadMetadataAssembliesComplete, LoadFailed);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_LoadAssemblyComplete && m_LoadMetadataAssemblyComplete && !m_LoadFailed)
        {
            AllAsmLoadComplete();
        }
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        GameEntryMain.UI.CloseAllLoadingUIForms();
        GameEntryMain.UI.CloseUIWithUIGroup("Default");
    }

    /// <summary>The assemblies already in the running domain (editor or hot update off).</summary>
    private Assembly? GetMainLogicAssembly()
    {
        var names = KelvoSettingsUtils.GetHotUpdateAssemblies(KelvoSettingsUtils.KelvoGlobalSettings.BaseAssetsRootName);
        var mainName = KelvoSettingsUtils.KelvoHotUpdateSettings.LogicMainDllName;
        Assembly? main = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var fileName = assembly.GetName().Name + ".dll";
            if (string.Equals(fileName, mainName, StringComparison.Ordinal))
            {
                main = assembly;
            }

            foreach (var name in names)
            {
                if (string.Equals(name, fileName, StringComparison.Ordinal))
                {
                    m_HotfixAssemblys!.Add(assembly);
                }
            }

            if (main is not null && m_HotfixAssemblys!.Count == names.Count)
            {
                break;
            }
        }

        return main;
    }

    private void OnLoadAssembliesComplete(OrderedTable<string, byte[]> loadCompleteAssemblies)
    {
        var mainName = KelvoSettingsUtils.KelvoHotUpdateSettings.LogicMainDllName;
        for (var i = 0; i < loadCompleteAssemblies.Count; i++)
        {
            var pair = loadCompleteAssemblies.ElementAt(i);
            Logger.Debug<ProcedureLoadAssembly>("LoadAsset: [ " + pair.Key + " ]");
            Assembly assembly;
            try
            {
                assembly = HotUpdateRuntime.LoadAssembly(pair.Value);
            }
            catch (Exception ex) when (ex is BadImageFormatException or FileLoadException or ArgumentException)
            {
                LoadFailed("Assembly '" + pair.Key + "' can not be loaded: " + ex.Message);
                return;
            }

            if (string.Equals(pair.Key, mainName, StringComparison.Ordinal))
            {
                m_MainLogicAssembly = assembly;
            }

            m_HotfixAssemblys!.Add(assembly);
            Logger.Debug<ProcedureLoadAssembly>("Assembly [ " + assembly.GetName().Name + " ] loaded");
        }

        m_LoadAssemblyComplete = true;
    }

    private void OnLoadMetadataAssembliesComplete(OrderedTable<string, byte[]> loadCompleteAssemblies)
    {
        foreach (var pair in loadCompleteAssemblies)
        {
            try
            {
                LoadMetadataAsset(pair.Value, pair.Key);
            }
            catch (Exception ex)
            {
                LoadFailed("Metadata image '" + pair.Key + "' can not be loaded: " + ex.Message);
                throw;
            }
        }

        m_LoadMetadataAssemblyComplete = true;
    }

    private void LoadMetadataAsset(byte[]? bytes, string assetName)
    {
        Logger.Debug("LoadMetadataAssetSuccess, assetName: [ " + assetName + " ]");
        if (bytes is null)
        {
            Logger.Debug("LoadMetadataAssetSuccess:Load text asset [ " + assetName + " ] failed.");
            return;
        }

        try
        {
            const MetadataSupplementMode mode = MetadataSupplementMode.SuperSet;
            var ret = HotUpdateRuntime.LoadMetadataForAOTAssembly(bytes, mode);
            EngineLog.Log(string.Format("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", assetName, mode, ret));
        }
        catch (Exception ex)
        {
            Logger.Fatal(ex.Message);
            throw;
        }
    }

    private void AllAsmLoadComplete()
    {
        if (m_MainLogicAssembly is null)
        {
            EntryMissing("Main logic assembly missing.");
            return;
        }

        var appType = HotUpdateRuntime.FindType(m_MainLogicAssembly, MainTypeName);
        if (appType is null)
        {
            EntryMissing("Main logic type 'AppMain' missing.");
            return;
        }

        var entry = HotUpdateRuntime.FindPublicMethod(appType, MainMethodName);
        if (entry is null)
        {
            EntryMissing("Main logic entry method 'Entrance' missing.");
            return;
        }

        object[] objects = [new object[] { m_HotfixAssemblys! }];
        HotUpdateRuntime.Invoke(entry, appType, objects);
    }

    /// <summary>Nothing to hand off to: said once, as before, and then the application ends instead of waiting.</summary>
    private void EntryMissing(string text)
    {
        Logger.Fatal<ProcedureLoadAssembly>(text);
        LoadFailed(text);
    }

    /// <summary>The game can not start on this content: the reason at error level, then the application quits.</summary>
    private void LoadFailed(string reason)
    {
        if (m_LoadFailed)
        {
            return;
        }

        m_LoadFailed = true;
        Logger.Error("The game can not start and the application quits: " + reason);
        Application.Quit();
    }
}
