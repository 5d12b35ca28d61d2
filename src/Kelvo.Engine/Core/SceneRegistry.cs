/*
 * Keeps two lists per host: the root objects, from which the whole scene is reached through the
 * transforms, and the behaviours that have woken. SceneObject registers and unregisters itself,
 * Transform.SetParent moves objects in and out of the roots, and Behaviour adds itself on wake and
 * leaves on destruction. Searches walk the tree on every call, with no index by name or type.
 */
namespace Kelvo.Engine;

/// <summary>All live scene objects and woken behaviours of the running host (its main thread only).</summary>
public static class SceneRegistry
{
    private sealed class HostFields
    {
        public readonly List<SceneObject> Roots = new();
        public readonly List<Behaviour> Behaviours = new();
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static IReadOnlyList<SceneObject> Roots => Host.Roots;

    internal static IReadOnlyList<Behaviour> Behaviours => Host.Behaviours;

    internal static void Register(SceneObject so) => Host.Roots.Add(so);

    internal static void Unregister(SceneObject so) => Host.Roots.Remove(so);

    internal static void AddRoot(SceneObject so)
    {
        // Keeps a root listed once; a second entry would make AllObjects visit its tree twice.
        if (!Host.Roots.Contains(so))
        {
            Host.Roots.Add(so);
        }
    }

    internal static void RemoveRoot(SceneObject so) => Host.Roots.Remove(so);

    internal static int RootIndexOf(SceneObject so) => Host.Roots.IndexOf(so);

    internal static void TrackBehaviour(Behaviour b) => Host.Behaviours.Add(b);

    internal static void UntrackBehaviour(Behaviour b) => Host.Behaviours.Remove(b);

    /// <summary>Every live scene object, roots in order, depth first.</summary>
    public static IEnumerable<SceneObject> AllObjects()
    {
        // The copy lets a caller create, destroy or reparent objects between steps; a root
        // destroyed meanwhile is skipped.
        foreach (var root in Host.Roots.ToArray())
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
            // "A/B/C" gives first "A" and rest "B/C", which is looked up below the root. "/A"
            // leaves rest empty and yields the root itself, so a leading slash limits a plain name
            // to roots.
            var trimmed = nameOrPath.TrimStart('/');
            var first = trimmed.Split('/')[0];
            foreach (var root in Host.Roots)
            {
                if (root.Name == first && root.ActiveInHierarchy)
                {
                    var rest = trimmed.Length > first.Length ? trimmed[(first.Length + 1)..] : string.Empty;
                    var t = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                    // A missing or inactive target does not end the search, as another root may
                    // have the same name.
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
            // Tests the object only; a disabled behaviour on an active object still matches.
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
        // DestroySelf removes each root from the list, so a copy is walked. Objects marked to
        // survive scene loads are destroyed too.
        foreach (var root in Host.Roots.ToArray())
        {
            root.DestroySelf();
        }

        // Also drops whatever destroy hooks registered during the loop.
        Host.Roots.Clear();
        Host.Behaviours.Clear();
    }
}
