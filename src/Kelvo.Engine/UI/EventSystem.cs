using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// Routes pointer input to the UI: each frame it raycasts every pointer of <see cref="Input.Pointers"/>
/// against the graphics of canvases that carry an enabled <see cref="GraphicRaycaster"/> (topmost first,
/// highest sorting order first) and sends enter, exit, down, up, click, begin-drag, drag and end-drag to the
/// handlers on the hit object or its nearest ancestor that has one. The return key submits the selected object.
/// </summary>
public static class EventSystem
{
    private sealed class HostFields
    {
        public readonly Dictionary<int, PointerEventData> Pointers = new();
        public readonly BaseEventData Submit = new();
        public float DragThreshold = 10f;
        public SceneObject? CurrentSelected;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    /// <summary>Screen pixels a pressed pointer moves before a drag begins.</summary>
    public static float DragThreshold
    {
        get => Host.DragThreshold;
        set => Host.DragThreshold = value;
    }

    /// <summary>The object the last press selected; it receives submit.</summary>
    public static SceneObject? CurrentSelected
    {
        get => Host.CurrentSelected;
        private set => Host.CurrentSelected = value;
    }

    public static void SetSelected(SceneObject? selected) => CurrentSelected = selected;

    /// <summary>The state of a pointer id, when it has been seen.</summary>
    public static PointerEventData? GetPointer(int pointerId) => Host.Pointers.GetValueOrDefault(pointerId);

    public static bool IsPointerOverUI(int pointerId = -1) => Host.Pointers.TryGetValue(pointerId, out var p) && p.PointerEnter is not null;

    internal static void Reset()
    {
        Host.Pointers.Clear();
        CurrentSelected = null;
    }

    /// <summary>The topmost raycast target at a screen position, or an empty result.</summary>
    public static RaycastResult Raycast(Vector2 screenPosition)
    {
        var elements = UIRuntime.CollectElements();
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            var g = e.Graphic;
            if (!g.RaycastTarget || !e.BlocksRaycasts)
            {
                continue;
            }

            var canvas = g.Canvas;
            if (canvas?.GetComponent<GraphicRaycaster>() is not { IsActiveAndEnabled: true })
            {
                continue;
            }

            var rect = UIRuntime.ToScreen(e.Placement.CanvasRect, e.ScaleFactor);
            if (rect.Contains(screenPosition))
            {
                return new RaycastResult(g.SceneObject, g, e.SortingOrder, screenPosition);
            }
        }

        return default;
    }

    internal static void Process()
    {
        // Each press and release first, in the order they came: a pair within one frame is a whole click.
        foreach (var e in Input.PointerEvents.ToArray())
        {
            ProcessPointer(e.Id, e.Position, e.Pressed, present: true);
        }

        var seen = new HashSet<int>();
        foreach (var p in Input.Pointers.ToArray())
        {
            if (seen.Add(p.Id))
            {
                ProcessPointer(p.Id, p.Position, p.Pressed, present: true);
            }
        }

        foreach (var id in Host.Pointers.Keys.ToArray())
        {
            if (!seen.Contains(id))
            {
                var data = Host.Pointers[id];
                ProcessPointer(id, data.Position, false, present: false);
            }
        }

        if (Input.GetKeyDown(KeyCode.Return) && EngineObject.IsLive(CurrentSelected) && CurrentSelected!.ActiveInHierarchy)
        {
            Host.Submit.Reset();
            Execute<ISubmitHandler>(CurrentSelected, h => h.OnSubmit(Host.Submit));
        }
    }

    private static void ProcessPointer(int id, Vector2 position, bool pressed, bool present)
    {
        if (!Host.Pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(id) { Position = position };
            Host.Pointers[id] = data;
        }

        data.Reset();
        data.Delta = position - data.Position;
        data.Position = position;
        var isMouse = id < 0;
        var hit = present ? Raycast(position) : default;
        data.PointerCurrentRaycast = hit;

        var pressedNow = pressed && !data.IsPressed;
        var releasedNow = !pressed && data.IsPressed;

        // The mouse hovers through its left-button record only; a touch hovers while it touches.
        SceneObject? hover = isMouse ? (id == -1 && present ? hit.SceneObject : null) : (pressed ? hit.SceneObject : null);
        var tracksHover = !isMouse || id == -1;
        if (pressedNow)
        {
            if (tracksHover)
            {
                UpdateHover(data, hover);
            }

            Press(data, hit);
        }
        else if (pressed && data.IsPressed)
        {
            if (tracksHover)
            {
                UpdateHover(data, hover);
            }

            Drag(data);
        }

        if (releasedNow)
        {
            Release(data, hit);
        }

        if (!data.IsPressed && tracksHover)
        {
            UpdateHover(data, hover);
        }

        if (!present && !data.IsPressed)
        {
            Host.Pointers.Remove(id);
        }
    }

    private static void Press(PointerEventData data, RaycastResult hit)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.RawPointerPress = hit.SceneObject;
        var target = hit.SceneObject;
        if (data.Button == InputButton.Left)
        {
            CurrentSelected = FindHandler<ISubmitHandler>(target);
        }

        var pressHandler = ExecuteHierarchy<IPointerDownHandler>(target, h => h.OnPointerDown(data))
                           ?? FindHandler<IPointerClickHandler>(target);
        var now = Time.UnscaledTime;
        if (pressHandler is not null && ReferenceEquals(pressHandler, data.PointerPress) && now - data.ClickTime < 0.3f)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = pressHandler;
        data.PointerDrag = FindHandler<IDragHandler>(target);
    }

    private static void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null)
        {
            return;
        }

        if (!data.Dragging && Vector2.Distance(data.PressPosition, data.Position) >= DragThreshold)
        {
            Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag) && data.PointerPress is not null)
            {
                Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
                data.PointerPress = null;
                data.RawPointerPress = null;
            }

            data.EligibleForClick = false;
        }

        if (data.Dragging && data.IsPointerMoving)
        {
            Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
        }
    }

    private static void Release(PointerEventData data, RaycastResult hit)
    {
        data.IsPressed = false;
        if (data.PointerPress is not null)
        {
            Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        }

        var clickHandler = FindHandler<IPointerClickHandler>(hit.SceneObject);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
        {
            Execute<IPointerClickHandler>(data.PointerPress, h => h.OnPointerClick(data));
        }

        if (data.PointerDrag is not null && data.Dragging)
        {
            Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    /// <summary>Sends exit to objects the pointer left and enter to those it entered, skipping shared ancestors.</summary>
    private static void UpdateHover(PointerEventData data, SceneObject? target)
    {
        if (ReferenceEquals(data.PointerEnter, target))
        {
            return;
        }

        var newChain = new List<SceneObject>();
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            newChain.Add(t.SceneObject);
        }

        foreach (var old in data.Hovered.ToArray())
        {
            if (!newChain.Contains(old))
            {
                data.Hovered.Remove(old);
                if (EngineObject.IsLive(old))
                {
                    Execute<IPointerExitHandler>(old, h => h.OnPointerExit(data));
                }
            }
        }

        data.PointerEnter = target;
        for (var i = newChain.Count - 1; i >= 0; i--)
        {
            var so = newChain[i];
            if (!data.Hovered.Contains(so))
            {
                data.Hovered.Insert(0, so);
                Execute<IPointerEnterHandler>(so, h => h.OnPointerEnter(data));
            }
        }
    }

    /// <summary>The hit object or its nearest ancestor with an active handler of the kind.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is T && c is Behaviour { IsActiveAndEnabled: true })
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>Runs the handler on every active behaviour of the object that implements it; true when one ran.</summary>
    public static bool Execute<T>(SceneObject target, Action<T> run) where T : class, IEventSystemHandler
    {
        var any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is T h && c is Behaviour { IsActiveAndEnabled: true })
            {
                any = true;
                try
                {
                    run(h);
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex);
                }
            }
        }

        return any;
    }

    /// <summary>Runs the handler on the nearest object up from the start that has one; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> run) where T : class, IEventSystemHandler
    {
        var target = FindHandler<T>(start);
        if (target is not null)
        {
            Execute(target, run);
        }

        return target;
    }
}
