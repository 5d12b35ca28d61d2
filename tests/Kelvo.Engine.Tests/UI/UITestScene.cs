/*
 * Builds the objects the UI tests share: root canvases, child rectangles, widgets and nested
 * canvases. Child does the common work of parenting and sizing, and Widget and OverrideCanvas
 * build on it.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UITestScene
{
    /// <summary>
    /// Pass raycaster as false for a canvas that should draw without taking part in pointer hits.
    /// </summary>
    public static SceneObject RootCanvas(string name = "Canvas", int sortingOrder = 0, bool raycaster = true)
    {
        var so = new SceneObject(name, rectTransform: true);
        var canvas = so.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        so.AddComponent<CanvasScaler>();
        if (raycaster)
        {
            so.AddComponent<GraphicRaycaster>();
        }

        return so;
    }

    /// <summary>A child rectangle centred at <paramref name="pos"/> (canvas units from the parent's centre).</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var so = new SceneObject(name, rectTransform: true);
        so.Transform.SetParent(parent.Transform);
        so.RectTransform!.AnchoredPosition = pos;
        so.RectTransform.SizeDelta = size;
        return so;
    }

    /// <summary>
    /// Returns the component, not the object; go through its SceneObject to add more to the same
    /// object.
    /// </summary>
    public static T Widget<T>(SceneObject parent, string name, Vector2 pos, Vector2 size) where T : Component =>
        Child(parent, name, pos, size).AddComponent<T>();

    /// <summary>A nested canvas that sorts on its own.</summary>
    public static SceneObject OverrideCanvas(SceneObject parent, string name, int sortingOrder, bool raycaster = true)
    {
        var so = Child(parent, name, Vector2.Zero, Vector2.Zero);
        // Replaces the zero size given to Child, so the nested canvas covers its parent's
        // rectangle.
        so.RectTransform!.StretchToParent();
        var c = so.AddComponent<Canvas>();
        // Lets SortingOrder count against other canvases and not just follow the parent's.
        c.OverrideSorting = true;
        c.SortingOrder = sortingOrder;
        if (raycaster)
        {
            so.AddComponent<GraphicRaycaster>();
        }

        return so;
    }
}
