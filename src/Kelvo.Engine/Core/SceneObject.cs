/*
 * Builds one node of the scene tree, owns its components and carries active-state changes and
 * destruction down its subtree. The constructor makes the transform and registers the object as a
 * root; later parenting goes through Transform. SetActive and reparenting both lead to
 * RefreshActiveInHierarchy, which renews a cached flag from parent to child and tells the
 * behaviours. Destroyed components are flagged, and lookups skip flagged ones.
 */
namespace Kelvo.Engine;

/// <summary>
/// A named node of the scene: carries a transform, components, an own active flag and a layer.
/// Active-in-hierarchy is the own flag of the object and all of its parents.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;
    /// <summary>
    /// Own flag combined with the parent's cached value, so it is right only while refreshes run
    /// parent first.
    /// </summary>
    private bool m_ActiveInHierarchyCache;

    public SceneObject(string name = "New Object", bool rectTransform = false)
    {
        Name = name;
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.Attach(this);
        m_Components.Add(Transform);
        // A new object has no parent, so it enters the registry as a root; SetParent takes it out
        // once it gets one.
        SceneRegistry.Register(this);
        m_ActiveInHierarchyCache = ComputeActiveInHierarchy();
    }

    public Transform Transform { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>True once marked to survive scene loads (on a root object).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public bool ActiveSelf => m_ActiveSelf;

    public bool ActiveInHierarchy => !IsDestroyed && m_ActiveInHierarchyCache;

    public IReadOnlyList<Component> Components => m_Components;

    /// <summary>Replaces a plain transform with a rect transform, keeping parent and children.</summary>
    public RectTransform EnsureRectTransform()
    {
        if (Transform is RectTransform rt)
        {
            return rt;
        }

        var old = Transform;
        rt = new RectTransform();
        rt.Attach(this);
        // Takes over parent, children and sibling position, which leaves the old transform without
        // links. The new one then reuses the old component slot, so the transform stays first in
        // the list. References still held to the old transform fail the live test.
        rt.CopyTreeFrom(old);
        m_Components[m_Components.IndexOf(old)] = rt;
        Transform = rt;
        old.IsDestroyed = true;
        return rt;
    }

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value)
        {
            return;
        }

        m_ActiveSelf = value;
        RefreshActiveInHierarchy();
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!m_ActiveSelf)
        {
            return false;
        }

        var parent = Transform.Parent;
        // Looks one level up instead of walking to the root, since the parent's cache already
        // covers everything above it.
        return parent is null || parent.SceneObject.m_ActiveInHierarchyCache;
    }

    /// <summary>Recomputes the active state of this object and its subtree, running enable/disable hooks.</summary>
    internal void RefreshActiveInHierarchy()
    {
        if (IsDestroyed)
        {
            return;
        }

        var now = ComputeActiveInHierarchy();
        var changed = now != m_ActiveInHierarchyCache;
        // Stored before the hooks run, so code in them already sees the new ActiveInHierarchy.
        m_ActiveInHierarchyCache = now;
        if (changed)
        {
            // Hooks may add or remove components, so a copy is walked and those destroyed on the
            // way are skipped.
            foreach (var c in m_Components.ToArray())
            {
                if (c is Behaviour b && !b.IsDestroyed)
                {
                    b.OnHierarchyActiveChanged(now);
                }
            }
        }

        // Comes after this object's cache is set, because children read it. Say A is active, its
        // child B is off and B's child C is on: B.SetActive(true) turns B's cache true, then C
        // reads that and turns true as well.
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.RefreshActiveInHierarchy();
        }
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"Type '{type.FullName}' is not a concrete component type.", nameof(type));
        }

        // Rejects RectTransform too; EnsureRectTransform is the way to change the kind of
        // transform.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException("A scene object has exactly one transform.", nameof(type));
        }

        // Accepts a non-public parameterless constructor. The owner is attached only afterwards,
        // so that constructor cannot use SceneObject.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        m_Components.Add(component);
        // Runs after attaching and listing, so Wake can reach the owner and its other components.
        // On an inactive object OnAdded does nothing and a later activation wakes the behaviour;
        // while the loader defers waking, no hook runs here.
        if (component is Behaviour behaviour && !SceneLoader.IsDeferringWake)
        {
            behaviour.OnAdded();
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // With several matches the one added first wins; T may also be an interface.
        foreach (var c in m_Components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponents<T>() where T : class => m_Components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The walk starts at this object, so its own match wins over a descendant's.
        foreach (var so in Transform.DepthFirst())
        {
            if (!includeInactive && !so.ActiveInHierarchy)
            {
                continue;
            }

            var found = so.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var so in Transform.DepthFirst())
        {
            if (!includeInactive && !so.ActiveInHierarchy)
            {
                continue;
            }

            list.AddRange(so.GetComponents<T>());
        }

        return list.ToArray();
    }

    internal void RemoveComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // Must precede the destroyed flag: OnBeingDestroyed returns at once on a flagged
        // behaviour, and OnDisable and OnDestroy would not run.
        if (c is Behaviour b)
        {
            b.OnBeingDestroyed();
        }

        c.OnRemoved();
        c.IsDestroyed = true;
        m_Components.Remove(c);
    }

    internal void DestroySelf()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Each child unlinks itself from this transform while it is destroyed, hence the copy.
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.DestroySelf();
        }

        // A separate pass before any flag is set here, so that OnDestroy code can still look up
        // the object's other components.
        foreach (var c in m_Components.ToArray())
        {
            if (c is Behaviour b)
            {
                b.OnBeingDestroyed();
            }
        }

        foreach (var c in m_Components.ToArray())
        {
            c.OnRemoved();
            c.IsDestroyed = true;
        }

        // Unlinking from a parent adds the object to the root list, so Unregister has to come
        // after it, or a destroyed object would stay listed as a root.
        Transform.SetParent(null, notify: false);
        IsDestroyed = true;
        SceneRegistry.Unregister(this);
    }

    /// <summary>Finds an active object by name, or by a path "A/B/C" from a root.</summary>
    public static SceneObject? Find(string nameOrPath) => SceneRegistry.FindByName(nameOrPath);

    /// <summary>Marks a root object (or the root of the given object) to survive scene loads.</summary>
    public static void SurviveSceneLoad(EngineObject target)
    {
        var so = target switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (so is null)
        {
            return;
        }

        // Marks the root of this moment; reparenting later does not move the flag.
        so.Transform.Root.SceneObject.SurvivesSceneLoad = true;
    }

    public static T? FindFirstOfType<T>() where T : class => SceneRegistry.FindFirstOfType<T>();

    public static T[] FindAllOfType<T>() where T : class => SceneRegistry.FindAllOfType<T>();
}
