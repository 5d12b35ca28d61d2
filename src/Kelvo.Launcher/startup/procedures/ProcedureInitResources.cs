using Kelvo.Framework;

namespace Main.Runtime.Procedure;

/// <summary>Package road: the packaged assembly, configuration and resource versions, side by side.</summary>
public sealed class ProcedureInitResources : ProcedureBase
{
    private bool m_InitResourcesComplete;
    private bool m_InitAssembliesComplete;
    private bool m_InitConfigComplete;

    public override bool UseNativeDialog => true;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_InitResourcesComplete = false;
        m_InitAssembliesComplete = false;
        m_InitConfigComplete = false;
        GameEntryMain.Assemblies.InitAssembliesVersion(() => m_InitAssembliesComplete = true);
        GameEntryMain.ConfigTable.InitConfigVersion(() => m_InitConfigComplete = true);
        GameEntryMain.Resource.InitResources(() => m_InitResourcesComplete = true);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_InitResourcesComplete && m_InitAssembliesComplete && m_InitConfigComplete)
        {
            ChangeState<ProcedureLoadAssembly>(procedureOwner);
        }
    }
}
