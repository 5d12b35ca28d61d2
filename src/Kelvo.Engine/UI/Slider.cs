/*
 * Keeps a number within a range and shows it by moving the horizontal anchors of a fill and a
 * handle rectangle. Changes to the value and to the range limits go through Set, which clamps,
 * stores, redraws and then optionally notifies. Pointer presses and drags are turned into a 0 to 1
 * position along the track and enter through NormalizedValue, so they raise the event like a
 * direct assignment to Value.
 */
using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// A value between a minimum and a maximum, shown by stretching a fill rectangle from the left and placing a
/// handle; pressing or dragging on it sets the value from the pointer while interactable.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    [Serialized]
    private float m_MinValue;

    [Serialized]
    private float m_MaxValue = 1f;

    [Serialized]
    private bool m_WholeNumbers;

    [Serialized]
    private float m_Value;

    [Serialized]
    private RectTransform? m_FillRect;

    [Serialized]
    private RectTransform? m_HandleRect;

    public UIEvent<float> onValueChanged = new();

    public float MinValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            // Fits the current value to the new range silently: with a value of 5, setting the
            // maximum to 3 stores 3 and raises no event.
            Set(m_Value, false);
        }
    }

    public float MaxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            Set(m_Value, false);
        }
    }

    public bool WholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, false);
        }
    }

    /// <summary>The value, limited to the range (and rounded with whole numbers); a change raises <see cref="onValueChanged"/>.</summary>
    public float Value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits give 0 instead of dividing by zero. Reversed limits also work: from 10 to
        // 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => m_MaxValue == m_MinValue ? 0 : (m_Value - m_MinValue) / (m_MaxValue - m_MinValue);
        set => Value = m_MinValue + (m_MaxValue - m_MinValue) * value;
    }

    public RectTransform? FillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool notify)
    {
        var v = ClampValue(input);
        var changed = v != m_Value;
        // Stored and drawn before the event, so listeners that read Value see the new number. The
        // redraw happens even for an unchanged value, because the range may have moved.
        m_Value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private float ClampValue(float input)
    {
        // The limits are ordered first because Math.Clamp throws when the minimum exceeds the
        // maximum; NaN would pass through the clamp, so it becomes the lower limit.
        var lo = Math.Min(m_MinValue, m_MaxValue);
        var hi = Math.Max(m_MinValue, m_MaxValue);
        var v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        // MathF.Round takes midpoints to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    private void UpdateVisuals()
    {
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        if (m_FillRect is not null)
        {
            m_FillRect.AnchorMin = new Vector2(0, m_FillRect.AnchorMin.Y);
            m_FillRect.AnchorMax = new Vector2(n, m_FillRect.AnchorMax.Y);
        }

        if (m_HandleRect is not null)
        {
            // Both horizontal anchors sit at the same point, so the handle keeps its own width
            // while it moves.
            m_HandleRect.AnchorMin = new Vector2(n, m_HandleRect.AnchorMin.Y);
            m_HandleRect.AnchorMax = new Vector2(n, m_HandleRect.AnchorMax.Y);
        }
    }

    protected override void Wake()
    {
        base.Wake();
        m_Value = ClampValue(m_Value);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    private void SetFromPointer(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable())
        {
            return;
        }

        // The fill's parent serves as the track, because the fill itself changes width with the
        // value; without one, the slider's own rectangle is used.
        var area = m_FillRect?.Parent as RectTransform ?? SceneObject.RectTransform;
        if (area is null || UIRuntime.GetScreenRect(area) is not { Width: > 0 } r)
        {
            return;
        }

        // With a track from x = 100 and 200 pixels wide, a pointer at 150 gives 0.25; positions
        // beyond the ends are held at 0 or 1.
        NormalizedValue = Math.Clamp((eventData.Position.X - r.X) / r.Width, 0f, 1f);
    }
}
