namespace Kelvo.Engine;

/// <summary>All live scene objects and woken behaviours of the running host (its main thread only).</summary>
public static class SceneRegistry
{
    private sealed class State
    {
        public readonly List<SceneObject> Roots = new();
        public readonly List<Behaviour> Behaviours = new();
    }

    private static readonly HostLocal<State> s_State = new(() => new State());

    private static List<SceneObject> RootList => s_State.Value.Roots;

    private static List<Behaviour> BehaviourList => s_State.Value.Behaviours;

    public static IReadOnlyList<SceneObject> Roots => RootList;

    internal static IReadOnlyList<Behaviour> Behaviours => BehaviourList;

    internal static void Register(SceneObject so) => RootList.Add(so);

    internal static void Unregister(SceneObject so) => RootList.Remove(so);

    internal static void AddRoot(SceneObject so)
    {
        if (!RootList.Contains(so))
        {
            RootList.Add(so);
        }
    }

    internal static void RemoveRoot(SceneObject so) => RootList.Remove(so);

    internal static int RootIndexOf(SceneObject so) => RootList.IndexOf(so);

    internal static void TrackBehaviour(Behaviour b) => BehaviourList.Add(b);

    internal static void UntrackBehaviour(Behaviour b) => BehaviourList.Remove(b);

    /// <summary>Every live scene object, roots in order, depth first.</summary>
    public static IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in RootList.ToArray())
        {
            if (root.IsDestroyed)
            {
                continue;
            }

            foreach (var so in root.Transform.DepthFirst())
            {
                yield return so;
            }
        }
    }

    internal static SceneObject? FindByName(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var first = trimmed.Split('/')[0];
            foreach (var root in RootList)
            {
                if (root.Name == first && root.ActiveInHierarchy)
                {
                    var rest = trimmed.Length > first.Length ? trimmed[(first.Length + 1)..] : string.Empty;
                    var t = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                    if (t is not null && t.SceneObject.ActiveInHierarchy)
                    {
                        return t.SceneObject;
                    }
                }
            }

            return null;
        }

        foreach (var so in AllObjects())
        {
            if (so.Name == nameOrPath && so.ActiveInHierarchy)
            {
                return so;
            }
        }

        return null;
    }

    internal static T? FindFirstOfType<T>() where T : class
    {
        foreach (var so in AllObjects())
        {
            if (!so.ActiveInHierarchy)
            {
                continue;
            }

            var c = so.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    internal static T[] FindAllOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var so in AllObjects())
        {
            if (so.ActiveInHierarchy)
            {
                list.AddRange(so.GetComponents<T>());
            }
        }

        return list.ToArray();
    }

    /// <summary>Destroys every object; used between test runs and at shutdown.</summary>
    public static void Clear()
    {
        foreach (var root in RootList.ToArray())
        {
            root.DestroySelf();
        }

        RootList.Clear();
        BehaviourList.Clear();
    }
}
