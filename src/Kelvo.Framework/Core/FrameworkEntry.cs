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
    private sealed class HostFields
    {
        public readonly List<FrameworkComponent> Components = new();
        public Action? RestartRequested;
    }

    // Each engine host runs a framework of its own.
    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static IReadOnlyList<FrameworkComponent> Components => Host.Components;

    public static T? GetComponent<T>() where T : FrameworkComponent => GetComponent(typeof(T)) as T;

    public static FrameworkComponent? GetComponent(Type type)
    {
        foreach (var c in Host.Components)
        {
            if (c.GetType() == type)
            {
                return c;
            }
        }

        foreach (var c in Host.Components)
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
        foreach (var c in Host.Components)
        {
            if (c.GetType() == type)
            {
                FrameworkLog.Error($"Framework component type '{type.FullName}' is already registered.");
                return;
            }
        }

        Host.Components.Add(component);
    }

    internal static void Unregister(FrameworkComponent component) => Host.Components.Remove(component);

    /// <summary>Shuts the framework down: restart reloads the launcher scene, quit ends the application.</summary>
    public static void Shutdown(ShutdownType type)
    {
        FrameworkLog.Info($"Shutdown framework ({type})...");
        switch (type)
        {
            case ShutdownType.None:
                foreach (var c in Host.Components.ToArray())
                {
                    EngineObject.Destroy(c.SceneObject);
                }

                Host.Components.Clear();
                break;
            case ShutdownType.Restart:
                Host.RestartRequested?.Invoke();
                break;
            case ShutdownType.Quit:
                Application.Quit();
                break;
        }
    }

    /// <summary>Raised on a restart request; the player reloads the launcher scene.</summary>
    public static event Action? RestartRequested
    {
        add => Host.RestartRequested += value;
        remove => Host.RestartRequested -= value;
    }

    /// <summary>Forgets every registration of the running host's framework (a new host starts with none).</summary>
    public static void Reset()
    {
        Host.Components.Clear();
        Host.RestartRequested = null;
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
