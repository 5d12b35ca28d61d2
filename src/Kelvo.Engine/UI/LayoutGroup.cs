using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// Lines up the active child rectangles of its object along one axis, each at its own size, with spacing
/// between them, the row centred in the parent; hidden children leave no gap. Runs after the updates, so
/// widgets shown or hidden during the frame are in place when the frame is drawn.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    [Serialized]
    private float m_Spacing;

    public float Spacing
    {
        get => m_Spacing;
        set => m_Spacing = value;
    }

    protected abstract bool Horizontal { get; }

    protected override void Wake() => SceneObject.EnsureRectTransform();

    protected override void LateUpdate() => Arrange();

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var children = new List<RectTransform>();
        foreach (var t in Transform.Children)
        {
            if (t is RectTransform rt && t.SceneObject.ActiveSelf)
            {
                children.Add(rt);
            }
        }

        float Extent(RectTransform rt) => Horizontal ? rt.SizeDelta.X : rt.SizeDelta.Y;
        var total = children.Sum(Extent) + m_Spacing * Math.Max(0, children.Count - 1);
        var along = -total / 2;
        foreach (var rt in children)
        {
            var e = Extent(rt);
            rt.AnchorMin = new Vector2(0.5f, 0.5f);
            rt.AnchorMax = new Vector2(0.5f, 0.5f);
            var centre = along + e / 2;
            var pivotShift = Horizontal ? (rt.Pivot.X - 0.5f) * e : (rt.Pivot.Y - 0.5f) * e;

            // Rows run left to right, columns top to bottom.
            rt.AnchoredPosition = Horizontal ? new Vector2(centre + pivotShift, 0) : new Vector2(0, -centre + pivotShift);
            along += e + m_Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Horizontal => true;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool Horizontal => false;
}
