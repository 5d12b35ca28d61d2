/*
 * Builds the procedure machine from type names when the component starts, ticks it from Update and
 * shuts it down in OnDestroy. Configure only stores the names, so it has to be called before Start
 * to have an effect. Until Start has succeeded there is no owner, and the query members answer
 * null, false or 0.
 */
using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// Holds the procedure state machine. The available procedures and the entrance are scene data (type
/// names); the machine starts at the component's start and updates its current procedure every frame.
/// </summary>
public sealed class ProcedureComponent : FrameworkComponent
{
    [Serialized]
    private string[] m_AvailableProcedureTypeNames = [];

    [Serialized]
    private string m_EntranceProcedureTypeName = string.Empty;

    public ProcedureOwner? Owner { get; private set; }

    public FrameworkProcedure? CurrentProcedure => Owner?.CurrentState;

    public float CurrentProcedureTime => Owner?.CurrentStateTime ?? 0;

    public void Configure(string[] availableTypeNames, string entranceTypeName)
    {
        m_AvailableProcedureTypeNames = availableTypeNames;
        m_EntranceProcedureTypeName = entranceTypeName;
    }

    public bool HasProcedure(Type procedureType) => Owner?.HasState(procedureType) ?? false;

    public FrameworkProcedure? GetProcedure(Type procedureType) => Owner?.GetState(procedureType);

    protected override void Start()
    {
        var procedures = new List<FrameworkProcedure>();
        Type? entrance = null;
        foreach (var name in m_AvailableProcedureTypeNames)
        {
            var type = TypeByName.Find(name) ?? throw new FrameworkException($"Can not find procedure type '{name}'.");
            // nonPublic lets a procedure keep its parameterless constructor private; a type that
            // is not a FrameworkProcedure fails the cast.
            var p = (FrameworkProcedure)Activator.CreateInstance(type, nonPublic: true)!;
            procedures.Add(p);
            // The entrance counts only if its name also stands, spelled the same, in the available
            // list.
            if (name == m_EntranceProcedureTypeName)
            {
                entrance = type;
            }
        }

        if (entrance is null)
        {
            FrameworkLog.Error("Entrance procedure is invalid.");
            return;
        }

        // Assigned before Init and Start, so hooks that run inside them can already reach the
        // owner through this component.
        Owner = new ProcedureOwner(procedures);
        Owner.Init();
        Owner.Start(entrance);
    }

    protected override void Update()
    {
        Owner?.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        Owner?.Shutdown();
        base.OnDestroy();
    }
}
