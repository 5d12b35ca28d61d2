using Kelvo.Engine;
using Kelvo.Framework;

namespace GameMain;

/// <summary>Lets the game logic remember one procedure and its state machine to return to later.</summary>
public static class ProcedureComponentExtension
{
    private static Type? m_LastProcedure;
    private static ProcedureOwner? m_ProcedureOwner;

    static ProcedureComponentExtension()
    {
        EngineHost.EngineReset += () =>
        {
            m_LastProcedure = null;
            m_ProcedureOwner = null;
        };
    }

    public static void SetLastProcedure(this ProcedureComponent procedureComponent, ProcedureOwner procedureOwner, Type procedureType)
    {
        m_ProcedureOwner = procedureOwner;
        m_LastProcedure = procedureType;
    }

    public static Type? GetLastProcedure(this ProcedureComponent procedureComponent) => m_LastProcedure;

    public static ProcedureOwner? GetLastProcedureFsm(this ProcedureComponent procedureComponent) => m_ProcedureOwner;
}
