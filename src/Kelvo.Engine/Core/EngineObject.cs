namespace Kelvo.Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object stays a valid reference but fails the live test,
/// so callers distinguish "never set" (plain null test) from "gone" (<see cref="IsLive"/>).
/// </summary>
public abstract class EngineObject
{
    private static int s_NextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_NextId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = string.Empty;

    public bool IsDestroyed { get; internal set; }

    /// <summary>The engine's live test: present and not destroyed.</summary>
    public static bool IsLive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static implicit operator bool(EngineObject? obj) => IsLive(obj);

    /// <summary>Destroys an object at the end of the current frame (immediately when no frame runs).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case SceneObject so:
                so.DestroySelf();
                break;
            case Transform t:
                throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
            case Component c:
                c.SceneObject.RemoveComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
