using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// A surface the UI draws on. A root canvas (no canvas above it) covers the screen; a nested canvas with
/// override sorting draws its subtree at its own sorting order.
/// </summary>
public sealed class Canvas : Behaviour
{
    [Serialized]
    private int m_SortingOrder;

    [Serialized]
    private bool m_OverrideSorting;

    public int SortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    public bool OverrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null)
                {
                    return c;
                }
            }

            return null;
        }
    }

    public Canvas RootCanvas => ParentCanvas?.RootCanvas ?? this;

    /// <summary>Canvas units to screen pixels, from the root canvas's scaler.</summary>
    public float ScaleFactor => RootCanvas.GetComponent<CanvasScaler>()?.ComputeScaleFactor() ?? 1f;

    protected override void Wake()
    {
        SceneObject.EnsureRectTransform();
        UIRuntime.EnsureInstalled();
    }
}

[System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<CanvasScaleMode>))]
public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>Scales a root canvas with the screen: canvas units follow a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode UiScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 follows the width, 1 the height, between them a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor()
    {
        if (UiScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return ScaleFactor;
        }

        var lw = MathF.Log2(Math.Max(1, Screen.Width) / ReferenceResolution.X);
        var lh = MathF.Log2(Math.Max(1, Screen.Height) / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }
}

/// <summary>Fades and locks a subtree: alphas multiply down the tree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float m_Alpha = 1f;

    public float Alpha
    {
        get => m_Alpha;
        set => m_Alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Lets pointer input reach the graphics of its canvas.</summary>
public sealed class GraphicRaycaster : Behaviour
{
}
