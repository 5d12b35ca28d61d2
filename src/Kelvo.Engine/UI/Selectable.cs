/*
 * Turns pointer events and interactable flags into the tint of a target graphic, and raises clicks
 * for buttons. The enter, exit, down and up handlers record two booleans, and
 * CurrentSelectionState derives the visual state from them and from IsInteractable whenever it is
 * asked, so no state is stored that could go stale. ApplyState looks up the colour for that state
 * and writes it to the graphic's TintColor, which UIRuntime multiplies into the vertex colours
 * when it builds the draw list. Subclasses that override the handlers or lifecycle methods need to
 * call the base versions to keep the two booleans and the tint right.
 */
namespace Kelvo.Engine;

/// <summary>The visual state of an interactive widget.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>Tint colours of a widget's target graphic for each visual state.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor)
{
    /// <summary>
    /// These are multipliers, not final colours: a white graphic drops to about 78% brightness when
    /// pressed, and the disabled tint also halves its alpha.
    /// </summary>
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.9607843f, 0.9607843f, 0.9607843f),
        new Color(0.78431374f, 0.78431374f, 0.78431374f),
        new Color(0.9607843f, 0.9607843f, 0.9607843f),
        new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}

/// <summary>
/// Base of interactive widgets: an own interactable flag, combined with the interactable flags of the
/// canvas groups above it, and a visual state (normal, highlighted, pressed, disabled) shown by tinting the
/// target graphic.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Serialized]
    private bool m_Interactable = true;

    [Serialized]
    private Graphic? m_TargetGraphic;

    [Serialized]
    private ColorBlock m_Colors = ColorBlock.Default;

    private bool m_PointerInside;
    /// <summary>
    /// Stays true when the held pointer leaves the widget, so moving back in before release shows
    /// Pressed again.
    /// </summary>
    private bool m_PointerDown;

    /// <summary>The widget's own flag (canvas groups are not part of it).</summary>
    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            m_Interactable = value;
            // Applied at once, so the new tint does not wait for the next Update.
            ApplyState();
        }
    }

    public Graphic? TargetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            m_TargetGraphic = value;
            ApplyState();
        }
    }

    public ColorBlock Colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value;
            ApplyState();
        }
    }

    public SelectionState CurrentSelectionState
    {
        get
        {
            // Tested before the pointer flags, so a widget that is switched off under a held
            // pointer shows Disabled, not Pressed.
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (m_PointerDown && m_PointerInside)
            {
                return SelectionState.Pressed;
            }

            return m_PointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>The own flag and every enclosing canvas group's flag (up to one that ignores its parents).</summary>
    public bool IsInteractable()
    {
        if (!m_Interactable)
        {
            return false;
        }

        // The walk starts at the widget's own transform, so a canvas group on the same object
        // counts as well.
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                // A disabled group is passed over entirely: it neither blocks the widget nor ends
                // the walk.
                if (c is CanvasGroup { Enabled: true } g)
                {
                    if (!g.Interactable)
                    {
                        return false;
                    }

                    // Checked after the group's own flag, so a group that ignores its parents can
                    // still block the widgets below it.
                    if (g.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        m_PointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        m_PointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_PointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_PointerInside = false;
        ApplyState();
    }

    protected override void Wake()
    {
        // Keeps a graphic that was assigned beforehand and falls back to the one on the same
        // object.
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        // Both flags are dropped because a disabled widget may miss the matching up or exit event
        // and would come back looking pressed or highlighted.
        m_PointerDown = false;
        m_PointerInside = false;
        if (m_TargetGraphic is not null)
        {
            // White is the neutral tint, so the graphic returns to its own colours.
            m_TargetGraphic.TintColor = Color.White;
        }
    }

    /// <summary>
    /// Repeated here because a canvas group above can change its flag without calling into this
    /// widget.
    /// </summary>
    protected override void Update() => ApplyState();

    private void ApplyState()
    {
        if (m_TargetGraphic is not null && !m_TargetGraphic.IsDestroyed)
        {
            m_TargetGraphic.TintColor = m_Colors.For(CurrentSelectionState);
        }
    }
}

/// <summary>Click event of a button: parameterless listeners.</summary>
public sealed class ButtonClickedEvent : UIEvent
{
}

/// <summary>A widget that raises its click event when clicked or submitted while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public ButtonClickedEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        // Checked at the moment of the click or submit, since the widget may have been disabled or
        // blocked after the press began.
        if (IsActiveAndEnabled && IsInteractable())
        {
            onClick.Invoke();
        }
    }
}
