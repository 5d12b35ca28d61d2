using Kelvo.Framework;
using Main.Runtime.UI;

namespace Main.Runtime.Procedure;

/// <summary>Waits for the splash sequence, then routes by resource mode.</summary>
public sealed class ProcedureSplash : ProcedureBase
{
    private float m_WaitTime;
    private bool m_IsSplashEnd;

    public override bool UseNativeDialog => true;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_IsSplashEnd = false;
        var root = UIInitRootForm.Instance;
        if (root is null)
        {
            Logger.Error<ProcedureSplash>("The launcher scene holds no root view 'UIInitRootForm'.");
        }
        else
        {
            root.ShowSplashForm(() => m_IsSplashEnd = true);
        }

        m_WaitTime = 0;
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        m_WaitTime -= elapseSeconds;
        if (!(m_WaitTime < 0) || !m_IsSplashEnd)
        {
            return;
        }

        if (GameEntryMain.Base.EditorResourceMode)
        {
            ChangeState<ProcedureLoadAssembly>(procedureOwner);
        }
        else if (GameEntryMain.Resource.ResourceMode == ResourceMode.Package)
        {
            ChangeState<ProcedureInitResources>(procedureOwner);
        }
        else
        {
            ChangeState<ProcedureCheckVersion>(procedureOwner);
        }
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        m_WaitTime = 0;
    }
}
