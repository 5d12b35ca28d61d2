/*
 * Remembers one procedure type and one state machine per engine host; the setter replaces both
 * together and the getters read them back. The extended component is never read, so all components
 * in a host share that pair. Both getters return null until the first set.
 */
using Kelvo.Engine;
using Kelvo.Framework;

namespace GameMain;

/// <summary>Lets the game logic remember one procedure and its state machine to return to later.</summary>
public static class ProcedureComponentExtension
{
    private sealed class HostFields
    {
        public Type? m_LastProcedure;
        public ProcedureOwner? m_ProcedureOwner;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static void SetLastProcedure(this ProcedureComponent procedureComponent, ProcedureOwner procedureOwner, Type procedureType)
    {
        Host.m_ProcedureOwner = procedureOwner;
        Host.m_LastProcedure = procedureType;
    }

    public static Type? GetLastProcedure(this ProcedureComponent procedureComponent) => Host.m_LastProcedure;

    public static ProcedureOwner? GetLastProcedureFsm(this ProcedureComponent procedureComponent) => Host.m_ProcedureOwner;
}
