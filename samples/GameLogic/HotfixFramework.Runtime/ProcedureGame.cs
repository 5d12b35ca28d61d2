using HotfixGame.Data;
using Kelvo.Framework;
using Main.Runtime;
using Main.Runtime.Procedure;

namespace HotfixGame;

/// <summary>
/// The game's own procedure: reads the asset table and the hero table, then opens the hero form through
/// the UI module.
/// </summary>
public sealed class ProcedureGame : ProcedureBase
{
    public const string AssetTableName = "AssetTable.xml";
    public const string HeroFormAssetName = "UI/UIHeroForm.scene.json";
    public const string UIGroupName = "Default";

    /// <summary>Adds this procedure to the running state machine (once) and changes to it.</summary>
    public static void Start()
    {
        var owner = GameEntryMain.Procedure?.Owner;
        if (owner is null)
        {
            Logger.Error<ProcedureGame>("No procedure state machine to take over.");
            return;
        }

        if (owner.CurrentState is ProcedureGame)
        {
            return;
        }

        if (!owner.HasState(typeof(ProcedureGame)))
        {
            owner.AddState(new ProcedureGame());
        }

        // The launcher's procedures change procedure by type through their base; anything else directly.
        if (owner.CurrentState is ProcedureBase current)
        {
            current.ChangeStateByType(current.ProcedureOwner ?? owner, typeof(ProcedureGame));
        }
        else
        {
            owner.ChangeState(typeof(ProcedureGame));
        }
    }

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        Logger.Info<ProcedureGame>("Game logic started with " + string.Join(", ", AppMain.HotfixAssemblies.Select(a => a.GetName().Name)));
        GameEntryMain.Resource.LoadAsset(AssetTableName, null, new LoadAssetCallbacks(OnAssetTableLoaded, OnAssetTableFailed));
    }

    private void OnAssetTableLoaded(string assetName, object asset, float duration, object? userData)
    {
        if (asset is not FileAsset file)
        {
            Logger.Error<ProcedureGame>($"Asset table '{assetName}' is not a file.");
            return;
        }

        AssetTableXMLProvider.Init(File.ReadAllText(file.FullPath));
        var heroes = GameConfigs.ReadHeroTable();
        GameEntryMain.UI.OpenUIForm(HeroFormAssetName, UIGroupName, userData: heroes);
    }

    private void OnAssetTableFailed(string assetName, string errorMessage, object? userData) =>
        Logger.Error<ProcedureGame>($"Asset table '{assetName}' failed to load: {errorMessage}");
}
