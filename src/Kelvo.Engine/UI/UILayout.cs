using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// Rectangles of UI elements in canvas units, y up, origin at the canvas's bottom left. A root canvas
/// spans the screen divided by its scale factor.
/// </summary>
public static class UILayout
{
    /// <summary>Size of an element's rectangle.</summary>
    public static Vector2 ComputeSize(RectTransform rt)
    {
        var canvas = rt.SceneObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            return RootSize(canvas);
        }

        if (rt.Parent is not RectTransform parent)
        {
            return rt.SizeDelta;
        }

        var ps = ComputeSize(parent);
        return (rt.AnchorMax - rt.AnchorMin) * ps + rt.SizeDelta;
    }

    public static Vector2 RootSize(Canvas canvas)
    {
        var s = canvas.ScaleFactor;
        return new Vector2(Screen.Width / s, Screen.Height / s);
    }

    /// <summary>Local rectangle relative to the pivot.</summary>
    public static Rect LocalRect(RectTransform rt)
    {
        var size = ComputeSize(rt);
        return new Rect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Where a child's pivot lies in its parent's local space (relative to the parent's pivot).</summary>
    public static Vector2 PivotInParent(RectTransform rt, Vector2 parentSize, Vector2 parentPivot, out Vector2 size)
    {
        var pMin = -parentPivot * parentSize;
        var aMin = pMin + rt.AnchorMin * parentSize;
        var aMax = pMin + rt.AnchorMax * parentSize;
        size = aMax - aMin + rt.SizeDelta;
        return aMin + (aMax - aMin) * rt.Pivot + rt.AnchoredPosition;
    }
}

/// <summary>Placement of an element in canvas space: pivot position, accumulated scale, size and pivot.</summary>
public readonly record struct UIPlacement(Vector2 PivotPosition, Vector2 Scale, Vector2 Size, Vector2 Pivot)
{
    public Vector2 ToCanvas(Vector2 local) => PivotPosition + local * Scale;

    public Rect CanvasRect
    {
        get
        {
            var min = ToCanvas(-Pivot * Size);
            var max = ToCanvas((Vector2.One - Pivot) * Size);
            return new Rect(Math.Min(min.X, max.X), Math.Min(min.Y, max.Y), Math.Abs(max.X - min.X), Math.Abs(max.Y - min.Y));
        }
    }

    public UIPlacement Child(RectTransform rt)
    {
        var local = UILayout.PivotInParent(rt, Size, Pivot, out var size);
        var scale = Scale * new Vector2(rt.LocalScale.X, rt.LocalScale.Y);
        return new UIPlacement(ToCanvas(local), scale, size, rt.Pivot);
    }
}
