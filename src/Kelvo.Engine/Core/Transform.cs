/*
 * Links scene objects into a tree, with each parent's child list and each child's Parent kept in
 * step. SetParent is the usual way to change links: it refuses cycles, updates the registry's root
 * list and refreshes the active state. CopyTreeFrom rewires links directly when one transform
 * replaces another. Find, DepthFirst and GetPath only read the tree, and RectTransform adds the
 * placement values of UI elements.
 */
using System.Numerics;

namespace Kelvo.Engine;

/// <summary>Position in the parent-child tree of scene objects.</summary>
public class Transform : Component
{
    private readonly List<Transform> m_Children = new();

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => m_Children;

    public int ChildCount => m_Children.Count;

    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the view axis, in degrees.</summary>
    public float LocalRotationZ { get; set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Transform GetChild(int index) => m_Children[index];

    /// <summary>
    /// Roots take their index from the registry's list, which gives -1 for an object no longer
    /// listed.
    /// </summary>
    public int GetSiblingIndex() => Parent is null ? SceneRegistry.RootIndexOf(SceneObject) : Parent.m_Children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        // Removal comes first, so the index counts the remaining siblings. In A, B, C, moving A to
        // 1 leaves B, C and gives B, A, C. Clamping turns int.MaxValue into an append and a
        // negative index into 0.
        Parent.m_Children.Remove(this);
        Parent.m_Children.Insert(Math.Clamp(index, 0, Parent.m_Children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? parent) => SetParent(parent, notify: true);

    internal void SetParent(Transform? parent, bool notify)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        // Walks up from the new parent before anything changes, so a refused move leaves the tree
        // as it was. Without it a cycle would make Root and GetPath loop forever.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("A transform cannot become a child of its own subtree.");
            }
        }

        // Read before Parent is overwritten; it decides below whether the object enters or leaves
        // the root list.
        var wasRoot = Parent is null;
        Parent?.m_Children.Remove(this);
        Parent = parent;
        parent?.m_Children.Add(this);
        if (parent is null && !wasRoot)
        {
            SceneRegistry.AddRoot(SceneObject);
        }
        else if (parent is not null && wasRoot)
        {
            SceneRegistry.RemoveRoot(SceneObject);
        }

        // New ancestors can switch the subtree on or off. DestroySelf passes false, as the object
        // is going away.
        if (notify)
        {
            SceneObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Finds a descendant by name or by a relative path "A/B".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // Looks at direct children only and settles on the first with that name, active or
            // not, without trying a later namesake. An empty path has no parts and returns this
            // transform.
            foreach (var c in current.m_Children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>This object and all its descendants, parents before children, siblings in order.</summary>
    public IEnumerable<SceneObject> DepthFirst()
    {
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            // Pushed in reverse so that the first child is popped first: A with children B and C,
            // and D under B, gives A, B, D, C. Children are read after the caller resumes, so
            // changes made to them at that step are seen.
            for (var i = t.m_Children.Count - 1; i >= 0; i--)
            {
                stack.Push(t.m_Children[i]);
            }
        }
    }

    /// <summary>Path from the root, "Root/Child/Leaf".</summary>
    public string GetPath()
    {
        var parts = new List<string>();
        // Collects names from leaf to root, hence the reversal before joining.
        for (var t = this; t is not null; t = t.Parent)
        {
            parts.Add(t.SceneObject.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }

    internal void CopyTreeFrom(Transform old)
    {
        LocalPosition = old.LocalPosition;
        LocalScale = old.LocalScale;
        LocalRotationZ = old.LocalRotationZ;
        Parent = old.Parent;
        if (Parent is not null)
        {
            // Replaces the old entry in place, which keeps the sibling index; SetParent would
            // append at the end. A root needs no such step, because the registry lists scene
            // objects, not transforms.
            var i = Parent.m_Children.IndexOf(old);
            Parent.m_Children[i] = this;
        }

        foreach (var c in old.m_Children)
        {
            c.Parent = this;
            m_Children.Add(c);
        }

        old.m_Children.Clear();
        old.Parent = null;
    }
}

/// <summary>Transform of a UI element: a rectangle placed by anchors relative to its parent's rectangle.</summary>
public class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches to fill the parent's rectangle.</summary>
    public void StretchToParent()
    {
        // Sets anchors, size and position together, so nothing from an earlier placement remains;
        // Pivot keeps its value.
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }
}
