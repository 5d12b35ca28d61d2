using System.Numerics;

namespace Kelvo.Engine;

/// <summary>Marks a behaviour that receives UI events.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Keyboard or controller confirmation of the selected object.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}

/// <summary>The mouse button behind a pointer event; touches report the left button.</summary>
public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

public class BaseEventData
{
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

/// <summary>What the topmost raycast target under a pointer is.</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, int SortingOrder, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null;
}

/// <summary>
/// One pointer's state, handed to every pointer handler. Pointer ids: left mouse button -1, right -2,
/// middle -3, touches 0 and up. Positions are screen pixels with the origin at the top left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(int pointerId)
    {
        PointerId = pointerId;
        Button = pointerId switch
        {
            -2 => InputButton.Right,
            -3 => InputButton.Middle,
            _ => InputButton.Left,
        };
    }

    public int PointerId { get; }

    public InputButton Button { get; }

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Clicks in a row at the same spot (the count of the last click).</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; set; }

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The object the pointer is over (the one that got the enter event).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the down event (or would receive the click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when the pointer went down, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Every object that got an enter event and no exit yet, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}
