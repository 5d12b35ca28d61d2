using Kelvo.Engine;

namespace Kelvo.Framework;

public enum ShutdownType : byte
{
    None = 0,
    Restart = 1,
    Quit = 2,
}

/// <summary>
/// The registry of framework components: each registers itself when its scene object wakes, and
/// <see cref="GetComponent{T}"/> answers the registered one of a type (or null).
/// </summary>
public static class FrameworkEntry
{
    private sealed class State
    {
        public readonly List<FrameworkComponent> Components = new();
        public Action? RestartRequested;
    }

    // Each engine host runs a framework of its own.
    private static readonly HostLocal<State> s_State = new(() => new State());

    private static List<FrameworkComponent> s_Components => s_State.Value.Components;

    public static IReadOnlyList<FrameworkComponent> Components => s_Components;

    public static T? GetComponent<T>() where T : FrameworkComponent => GetComponent(typeof(T)) as T;

    public static FrameworkComponent? GetComponent(Type type)
    {
        foreach (var c in s_Components)
        {
            if (c.GetType() == type)
            {
                return c;
            }
        }

        foreach (var c in s_Components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    internal static void Register(FrameworkComponent component)
    {
        var type = component.GetType();
        foreach (var c in s_Components)
        {
            if (c.GetType() == type)
            {
                FrameworkLog.Error($"Framework component type '{type.FullName}' is already registered.");
                return;
            }
        }

        s_Components.Add(component);
    }

    internal static void Unregister(FrameworkComponent component) => s_Components.Remove(component);

    /// <summary>Shuts the framework down: restart reloads the launcher scene, quit ends the application.</summary>
    public static void Shutdown(ShutdownType type)
    {
        FrameworkLog.Info($"Shutdown framework ({type})...");
        switch (type)
        {
            case ShutdownType.None:
                foreach (var c in s_Components.ToArray())
                {
                    EngineObject.Destroy(c.SceneObject);
                }

                s_Components.Clear();
                break;
            case ShutdownType.Restart:
                s_State.Value.RestartRequested?.Invoke();
                break;
            case ShutdownType.Quit:
                Application.Quit();
                break;
        }
    }

    /// <summary>Raised on a restart request; the player reloads the launcher scene.</summary>
    public static event Action? RestartRequested
    {
        add => s_State.Value.RestartRequested += value;
        remove => s_State.Value.RestartRequested -= value;
    }

    /// <summary>Forgets every registration: a fresh framework for the next test.</summary>
    public static void Reset()
    {
        s_Components.Clear();
        s_State.Value.RestartRequested = null;
        FrameworkLog.Reset();
        FrameworkJson.SetHelper(null);
        ReferencePool.ClearAll();
    }
}

/// <summary>Base of every framework component: registers with the framework when its object wakes.</summary>
public abstract class FrameworkComponent : Behaviour
{
    protected override void Wake()
    {
        FrameworkEntry.Register(this);
    }

    protected override void OnDestroy()
    {
        FrameworkEntry.Unregister(this);
    }
}
