using Kelvo.Engine;
using Kelvo.Framework;

namespace GameMain;

/// <summary>Lets the game logic remember one procedure and its state machine to return to later.</summary>
public static class ProcedureComponentExtension
{
    // Kept per engine host, so hosts side by side (tests in parallel) each see their own.
    private sealed class HostFields
    {
        public Type? m_LastProcedure;
        public ProcedureOwner? m_ProcedureOwner;
    }

    private static readonly HostLocal<HostFields> s_HostFields = new(() => new HostFields());

    private static Type? m_LastProcedure
    {
        get => s_HostFields.Value.m_LastProcedure;
        set => s_HostFields.Value.m_LastProcedure = value;
    }

    private static ProcedureOwner? m_ProcedureOwner
    {
        get => s_HostFields.Value.m_ProcedureOwner;
        set => s_HostFields.Value.m_ProcedureOwner = value;
    }

    public static void SetLastProcedure(this ProcedureComponent procedureComponent, ProcedureOwner procedureOwner, Type procedureType)
    {
        m_ProcedureOwner = procedureOwner;
        m_LastProcedure = procedureType;
    }

    public static Type? GetLastProcedure(this ProcedureComponent procedureComponent) => m_LastProcedure;

    public static ProcedureOwner? GetLastProcedureFsm(this ProcedureComponent procedureComponent) => m_ProcedureOwner;
}
