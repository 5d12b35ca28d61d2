using Kelvo.Engine;
using Kelvo.Framework;
using Main.Runtime.UI;

namespace Main.Runtime.Procedure;

/// <summary>The entrance: only errors reach the console from here on; opens the root view with its splash.</summary>
public sealed class ProcedureLauncher : ProcedureBase
{
    public override bool UseNativeDialog => true;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        EngineLog.FilterLevel = LogType.Error;
        GameEntryMain.UI.OpenUIInitRootForm();
        var root = UIInitRootForm.Instance;
        if (root is null)
        {
            // The chain needs the root view: without it there is nothing to show and nowhere to ask.
            Logger.Error<ProcedureLauncher>("The launcher scene holds no root view 'UIInitRootForm'.");
            return;
        }

        root.ShowSplashForm();
        ChangeState<ProcedureSplash>(procedureOwner);
    }
}
