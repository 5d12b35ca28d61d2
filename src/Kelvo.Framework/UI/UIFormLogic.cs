using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// The behaviour that gives a UI form its look and life. The UI module drives it through the form-logic
/// operations; overrides call the base operation first.
/// </summary>
public abstract class UIFormLogic : Behaviour
{
    private bool m_Available;
    private bool m_Visible;
    private int m_OriginalLayer;

    /// <summary>The framework's form record of this logic (null for a form the UI module did not create).</summary>
    public UIForm? UIForm { get; private set; }

    public bool Available => m_Available;

    /// <summary>Shown: the form's object is active. Only an available form can change it.</summary>
    public bool Visible
    {
        get => m_Available && m_Visible;
        set
        {
            if (!m_Available)
            {
                FrameworkLog.Warning(Utility.Text.Format("UI form '{0}' is not available.", Name));
                return;
            }

            if (m_Visible == value)
            {
                return;
            }

            m_Visible = value;
            InternalSetVisible(value);
        }
    }

    public Transform CachedTransform => Transform;

    protected internal virtual void OnInit(object? userData)
    {
        UIForm = GetComponent<UIForm>();
        m_OriginalLayer = SceneObject.Layer;
    }

    protected internal virtual void OnRecycle()
    {
    }

    protected internal virtual void OnOpen(object? userData)
    {
        m_Available = true;
        Visible = true;
    }

    protected internal virtual void OnClose(bool isShutdown, object? userData)
    {
        SceneObject.Layer = m_OriginalLayer;
        Visible = false;
        m_Available = false;
    }

    protected internal virtual void OnPause()
    {
    }

    protected internal virtual void OnResume()
    {
    }

    protected internal virtual void OnCover()
    {
    }

    protected internal virtual void OnReveal()
    {
    }

    protected internal virtual void OnRefocus(object? userData)
    {
    }

    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    protected internal virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
    }

    protected internal virtual void InternalSetVisible(bool visible) => SceneObject.SetActive(visible);
}
