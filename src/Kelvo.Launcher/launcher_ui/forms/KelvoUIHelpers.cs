/*
 * Gives the framework's UI module its engine side for forms and groups. The form helper clones a
 * template, places the clone under its group's transform and later hands back the asset and
 * destroys the clone. The group helper owns the canvas whose sorting order puts a group at its
 * depth.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>The launcher's form helper: clones form templates and places them full-stretch in their group.</summary>
public class KelvoUIFormHelper : UIFormHelperBase
{
    private ResourceComponent? m_ResourceComponent;

    /// <summary>
    /// Stays null when the framework has no resource module; ReleaseUIForm then uses the UI
    /// module's own loader.
    /// </summary>
    protected override void Start() => m_ResourceComponent = FrameworkEntry.GetComponent<ResourceComponent>();

    public override object? InstantiateUIForm(object uiFormAsset) => (uiFormAsset as SceneTemplate)?.Instantiate();

    public override UIForm? CreateUIForm(object uiFormInstance, UIGroup uiGroup, object? userData)
    {
        if (uiFormInstance is not SceneObject so || !so)
        {
            FrameworkLog.Error("UI form instance is invalid.");
            return null;
        }

        var transform = so.Transform;
        transform.SetParent(uiGroup.Helper.Transform);
        // Scale and position are set after the parent, so that the form takes the group's space
        // whatever values the template had.
        transform.LocalScale = Vector3.One;
        transform.LocalPosition = Vector3.Zero;
        var rect = so.EnsureRectTransform();
        // Anchors from zero to one with no size delta make the rectangle exactly as large as its
        // parent.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        // Reuses a UIForm already on the object, so a clone does not end up with two.
        return so.GetComponent<UIForm>() ?? so.AddComponent<UIForm>();
    }

    public override void ReleaseUIForm(object? uiFormAsset, object? uiFormInstance)
    {
        if (uiFormAsset is not null)
        {
            // Without a resource module the UI module loaded the template from its own files.
            IResourceManager? loader = m_ResourceComponent is not null ? m_ResourceComponent : GameEntryMain.UI?.AssetLoader;
            loader?.UnloadAsset(uiFormAsset);
        }

        Destroy(uiFormInstance as EngineObject);
    }
}

/// <summary>The launcher's group helper: a canvas sorting at depth + 10000 and a raycaster.</summary>
public class KelvoUIGroupHelper : UIGroupHelperBase
{
    public const int DepthFactor = 10000;

    /// <summary>
    /// Kept in a field because SetDepth may run before Start, which then applies the same value
    /// again.
    /// </summary>
    private int m_Depth;
    private Canvas? m_CachedCanvas;

    protected override void Wake()
    {
        // Must have run before Start or SetDepth, as both use the canvas without a null check.
        m_CachedCanvas = GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        if (GetComponent<GraphicRaycaster>() is null)
        {
            SceneObject.AddComponent<GraphicRaycaster>();
        }
    }

    protected override void Start()
    {
        m_CachedCanvas!.OverrideSorting = true;
        m_CachedCanvas.SortingOrder = DepthFactor + m_Depth;
        Transform.LocalPosition = Vector3.Zero;
        var rect = SceneObject.EnsureRectTransform();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
    }

    public override void SetDepth(int depth)
    {
        m_Depth = depth;
        m_CachedCanvas!.OverrideSorting = true;
        // A group of depth 3 sorts at 10003.
        m_CachedCanvas.SortingOrder = DepthFactor + m_Depth;
    }
}
