/*
 * Holds an on/off state, alone or as one of a group in which turning one toggle on turns the
 * others off. Clicks, submits and assignments to IsOn reach Set, which may refuse the change,
 * tells the group, updates the check graphic and then raises the event. The group knows just the
 * toggles registered with it, which happens while they are enabled, and it switches others off
 * through SetOffByGroup.
 */
namespace Kelvo.Engine;

/// <summary>An on/off widget: a click flips it; its check graphic shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serialized]
    private bool m_IsOn;

    [Serialized]
    private Graphic? m_Graphic;

    [Serialized]
    private ToggleGroup? m_Group;

    public UIEvent<bool> onValueChanged = new();

    public Graphic? Graphic
    {
        get => m_Graphic;
        set
        {
            m_Graphic = value;
            UpdateGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            m_Group?.Unregister(this);
            m_Group = value;
            // An inactive toggle is not registered here; OnEnable does it later.
            if (IsActiveAndEnabled)
            {
                m_Group?.Register(this);
            }
        }
    }

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (m_IsOn == value)
        {
            return;
        }

        // Refuses to turn off the last toggle that is on, unless the group allows having none.
        if (!value && m_Group is not null && !m_Group.AllowSwitchOff && m_Group.IsOnlyOn(this))
        {
            return;
        }

        // Set before the group is told, so listeners of the toggles being switched off already see
        // this one on. Their off events come before this toggle's own event.
        m_IsOn = value;
        if (value)
        {
            m_Group?.NotifyOn(this, notify);
        }

        UpdateGraphic();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>
    /// Writes the state directly, without the refusal in Set and without calling back into the
    /// group.
    /// </summary>
    internal void SetOffByGroup(bool notify)
    {
        m_IsOn = false;
        UpdateGraphic();
        if (notify)
        {
            onValueChanged.Invoke(false);
        }
    }

    private void UpdateGraphic()
    {
        if (m_Graphic is not null && !m_Graphic.IsDestroyed)
        {
            m_Graphic.Enabled = m_IsOn;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Group?.Register(this);
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A disabled toggle leaves the group, so it no longer counts in IsOnlyOn and is not
        // switched off by others.
        m_Group?.Unregister(this);
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> m_Toggles = new();

    [Serialized]
    private bool m_AllowSwitchOff;

    public bool AllowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public IReadOnlyList<Toggle> Toggles => m_Toggles;

    internal void Register(Toggle t)
    {
        // Both the Group setter and OnEnable register, so a repeat has to be harmless.
        if (!m_Toggles.Contains(t))
        {
            m_Toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => m_Toggles.Remove(t);

    /// <summary>
    /// Looks just at the other toggles; the caller has already established that this one is on.
    /// </summary>
    internal bool IsOnlyOn(Toggle t) => m_Toggles.All(o => ReferenceEquals(o, t) || !o.IsOn);

    internal void NotifyOn(Toggle on, bool notify)
    {
        // Iterates over a copy because listeners may enable, disable or regroup toggles during the
        // loop.
        foreach (var t in m_Toggles.ToArray())
        {
            if (!ReferenceEquals(t, on) && t.IsOn)
            {
                t.SetOffByGroup(notify);
            }
        }
    }
}
