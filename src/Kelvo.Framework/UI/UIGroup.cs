/*
 * Keeps the open forms of one group in a linked list, newest or last refocused at the front, and
 * derives from that order which forms run. Adding, removing and refocusing change the list, after
 * which UIManager calls Refresh to settle the remaining forms. Refresh compares the wanted state
 * with the flags in FormInfo and reports pause and cover only when they change, while depth is
 * sent on each pass. Update relies on the same flags.
 */
namespace Kelvo.Framework;

/// <summary>
/// A stack of UI forms sharing a depth: the first form is the current one; forms below a pausing form are
/// paused, forms below the first are covered. <see cref="Refresh"/> tells each form its state and depth.
/// </summary>
public sealed class UIGroup
{
    private sealed class FormInfo(UIForm form)
    {
        public UIForm Form { get; } = form;

        /// <summary>
        /// Both flags start true, so in an unpaused group the first Refresh sends a new front form
        /// OnResume and then OnReveal.
        /// </summary>
        public bool Paused { get; set; } = true;

        public bool Covered { get; set; } = true;
    }

    private readonly LinkedList<FormInfo> m_Forms = new();
    private int m_Depth;
    private bool m_Pause;

    internal UIGroup(string name, int depth, UIGroupHelperBase helper)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new FrameworkException("UI group name is invalid.");
        }

        Name = name;
        Helper = helper ?? throw new FrameworkException("UI group helper is invalid.");
        // Must follow the Helper assignment, because the setter calls Helper.SetDepth.
        Depth = depth;
    }

    public string Name { get; }

    public UIGroupHelperBase Helper { get; }

    public int Depth
    {
        get => m_Depth;
        set
        {
            // An empty group goes on even when the value is unchanged, which lets the constructor
            // pass depth 0 to the helper although m_Depth is already 0.
            if (m_Depth == value && m_Forms.Count > 0)
            {
                return;
            }

            m_Depth = value;
            Helper.SetDepth(m_Depth);
            Refresh();
        }
    }

    /// <summary>A paused group pauses all of its forms.</summary>
    public bool Pause
    {
        get => m_Pause;
        set
        {
            if (m_Pause == value)
            {
                return;
            }

            m_Pause = value;
            Refresh();
        }
    }

    public int UIFormCount => m_Forms.Count;

    public UIForm? CurrentUIForm => m_Forms.First?.Value.Form;

    public bool HasUIForm(int serialId) => m_Forms.Any(f => f.Form.SerialId == serialId);

    public bool HasUIForm(string uiFormAssetName) => m_Forms.Any(f => f.Form.UIFormAssetName == uiFormAssetName);

    public UIForm? GetUIForm(int serialId) => m_Forms.FirstOrDefault(f => f.Form.SerialId == serialId)?.Form;

    /// <summary>
    /// Several open forms can share an asset name; this returns the one nearest the front.
    /// </summary>
    public UIForm? GetUIForm(string uiFormAssetName) => m_Forms.FirstOrDefault(f => f.Form.UIFormAssetName == uiFormAssetName)?.Form;

    public UIForm[] GetUIForms(string uiFormAssetName) => m_Forms.Where(f => f.Form.UIFormAssetName == uiFormAssetName).Select(f => f.Form).ToArray();

    public UIForm[] GetAllUIForms() => m_Forms.Select(f => f.Form).ToArray();

    internal void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Walks a copy, because a form's OnUpdate may open, close or refocus forms and so change
        // the live list.
        foreach (var info in m_Forms.ToArray())
        {
            // Refresh pauses everything behind the first paused form, so the walk can stop here.
            if (info.Paused)
            {
                break;
            }

            info.Form.OnUpdate(elapseSeconds, realElapseSeconds);
        }
    }

    internal void AddUIForm(UIForm uiForm) => m_Forms.AddFirst(new FormInfo(uiForm));

    internal void RemoveUIForm(UIForm uiForm)
    {
        var info = Find(uiForm) ?? throw new FrameworkException(Utility.Text.Format("Can not find UI form info for serial id '{0}', UI form asset name is '{1}'.", uiForm.SerialId, uiForm.UIFormAssetName));
        // The form leaves covered and then paused, the reverse of the OnResume and OnReveal it
        // gets at the front; a form already in either state is not told again.
        if (!info.Covered)
        {
            info.Covered = true;
            uiForm.OnCover();
        }

        if (!info.Paused)
        {
            info.Paused = true;
            uiForm.OnPause();
        }

        m_Forms.Remove(info);
    }

    internal void RefocusUIForm(UIForm uiForm)
    {
        var info = Find(uiForm) ?? throw new FrameworkException("Can not find UI form info.");
        // The same FormInfo goes back in, so its flags survive and the next Refresh reports real
        // changes only.
        m_Forms.Remove(info);
        m_Forms.AddFirst(info);
    }

    /// <summary>Walks the stack from the top: pause, cover and depth of every form.</summary>
    internal void Refresh()
    {
        // Take an unpaused group with A in front, then B, which pauses covered forms, then C. A is
        // resumed and revealed at depth 3, B is resumed but covered at depth 2, and C is covered
        // and paused at depth 1.
        var pause = m_Pause;
        var cover = false;
        var depth = UIFormCount;
        foreach (var info in m_Forms.ToArray())
        {
            // A callback earlier in this walk may have closed this form, which must then get no
            // more state calls.
            if (!m_Forms.Contains(info))
            {
                continue;
            }

            if (pause)
            {
                if (!info.Covered)
                {
                    // The flag changes before the callback, so a Refresh started from inside it
                    // does not send the same notice again.
                    info.Covered = true;
                    info.Form.OnCover();
                }

                if (!info.Paused)
                {
                    info.Paused = true;
                    info.Form.OnPause();
                }
            }
            else
            {
                if (info.Paused)
                {
                    info.Paused = false;
                    info.Form.OnResume();
                }

                // Takes effect from the next form on; the pausing form itself keeps running.
                if (info.Form.PauseCoveredUIForm)
                {
                    pause = true;
                }

                if (cover)
                {
                    if (!info.Covered)
                    {
                        info.Covered = true;
                        info.Form.OnCover();
                    }
                }
                else
                {
                    if (info.Covered)
                    {
                        info.Covered = false;
                        info.Form.OnReveal();
                    }

                    cover = true;
                }
            }

            info.Form.OnDepthChanged(Depth, depth--);
        }
    }

    private FormInfo? Find(UIForm uiForm)
    {
        foreach (var info in m_Forms)
        {
            if (ReferenceEquals(info.Form, uiForm))
            {
                return info;
            }
        }

        return null;
    }
}
