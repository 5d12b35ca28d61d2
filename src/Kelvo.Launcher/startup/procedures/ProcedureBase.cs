using Kelvo.Framework;

namespace Main.Runtime.Procedure;

/// <summary>The launcher's procedure base: keeps the owning state machine so the game logic can change procedure by type.</summary>
public abstract class ProcedureBase : FrameworkProcedure
{
    protected ProcedureOwner? m_ProcedureOwner;

    protected ProcedureBase()
    {
    }

    /// <summary>Read by the game logic's procedures only.</summary>
    public virtual bool UseNativeDialog => false;

    public virtual ProcedureOwner? ProcedureOwner => m_ProcedureOwner;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_ProcedureOwner = procedureOwner;
    }

    public void ChangeStateByType(ProcedureOwner procedureOwner, Type type) => ChangeState(procedureOwner, type);

    protected void UnloadAllResources()
    {
        UnloadAllScene();
        GameEntryMain.Entity.HideAllLoadedEntities();
        GameEntryMain.Entity.HideAllLoadingEntities();
        GameEntryMain.ObjectPool.ReleaseAllUnused();
        GameEntryMain.Resource.ForceUnloadUnusedAssets(true);
    }

    protected void UnloadAllScene()
    {
        var loaded = GameEntryMain.Scene.GetLoadedSceneAssetNames();
        var unloading = GameEntryMain.Scene.GetUnloadingSceneAssetNames();
        foreach (var name in loaded)
        {
            if (!unloading.Contains(name, StringComparer.Ordinal))
            {
                GameEntryMain.Scene.UnloadScene(name);
            }
        }
    }
}
