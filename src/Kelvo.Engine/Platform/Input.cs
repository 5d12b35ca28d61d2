using System.Numerics;

namespace Kelvo.Engine;

public enum KeyCode
{
    None,
    Escape,
    Return,
    Space,
    Backspace,
    Tab,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    BackQuote,
    LeftControl,
    RightControl,
}

/// <summary>One pointer as the backend reports it: mouse buttons have ids -1 (left), -2 (right), -3 (middle), touches 0 and up.</summary>
public readonly record struct PointerState(int Id, Vector2 Position, bool Pressed);

/// <summary>Keys and pointers of the current frame, filled by the backend (or by a test) before the updates.</summary>
public static class Input
{
    private sealed class State
    {
        public readonly HashSet<KeyCode> Held = new();
        public readonly HashSet<KeyCode> Down = new();
        public readonly HashSet<KeyCode> Up = new();
        public readonly List<PointerState> Pointers = new();
        public readonly List<PointerState> PointerEvents = new();
        public long EventsFrame = -1;
        public Vector2 MousePosition;
    }

    private static readonly HostLocal<State> s_State = new(() => new State());

    private static HashSet<KeyCode> s_Held => s_State.Value.Held;

    private static HashSet<KeyCode> s_Down => s_State.Value.Down;

    private static HashSet<KeyCode> s_Up => s_State.Value.Up;

    private static List<PointerState> s_Pointers => s_State.Value.Pointers;

    private static List<PointerState> s_PointerEvents => s_State.Value.PointerEvents;

    private static long s_EventsFrame
    {
        get => s_State.Value.EventsFrame;
        set => s_State.Value.EventsFrame = value;
    }

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public static Vector2 MousePosition
    {
        get => s_State.Value.MousePosition;
        set => s_State.Value.MousePosition = value;
    }

    public static IReadOnlyList<PointerState> Pointers => s_Pointers;

    /// <summary>
    /// The presses and releases that arrived since the previous frame, in order, each with its position. A press
    /// and its release within one frame both show here while <see cref="Pointers"/> shows only the level after them.
    /// </summary>
    public static IReadOnlyList<PointerState> PointerEvents => s_EventsFrame == Time.FrameCount ? s_PointerEvents : [];

    public static bool GetKey(KeyCode key) => s_Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => s_Down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => s_Up.Contains(key);

    public static bool GetMouseButton(int button) => s_Pointers.Any(p => p.Id == -1 - button && p.Pressed);

    /// <summary>
    /// Sets the keys held this frame; down and up edges follow from the previous frame, and from the key presses
    /// and releases of the frame (a key pressed and released between two frames is down and up in the frame).
    /// </summary>
    public static void SetKeys(IEnumerable<KeyCode> held, IEnumerable<(KeyCode Key, bool Down)>? events = null)
    {
        var now = held.ToHashSet();
        s_Down.Clear();
        s_Up.Clear();
        if (events is not null)
        {
            foreach (var (key, down) in events)
            {
                (down ? s_Down : s_Up).Add(key);
            }
        }

        foreach (var k in now)
        {
            if (!s_Held.Contains(k))
            {
                s_Down.Add(k);
            }
        }

        foreach (var k in s_Held)
        {
            if (!now.Contains(k))
            {
                s_Up.Add(k);
            }
        }

        s_Held.Clear();
        s_Held.UnionWith(now);
    }

    /// <summary>Sets the pointers' levels after this frame's events, and those events (none when not given).</summary>
    public static void SetPointers(IEnumerable<PointerState> pointers, IEnumerable<PointerState>? events = null)
    {
        s_Pointers.Clear();
        s_Pointers.AddRange(pointers);
        s_PointerEvents.Clear();
        // The events belong to the frame they were read for; the frames after it have none of their own.
        s_EventsFrame = Time.FrameCount;
        if (events is not null)
        {
            s_PointerEvents.AddRange(events);
        }

        var mouse = s_Pointers.FirstOrDefault(p => p.Id == -1);
        if (mouse != default)
        {
            MousePosition = mouse.Position;
        }
    }
}

/// <summary>Size of the drawing surface in pixels.</summary>
public static class Screen
{
    private sealed class State
    {
        public int Width = 1280;
        public int Height = 720;
        public float Dpi = 96;
    }

    private static readonly HostLocal<State> s_State = new(() => new State());

    public static int Width
    {
        get => s_State.Value.Width;
        set => s_State.Value.Width = value;
    }

    public static int Height
    {
        get => s_State.Value.Height;
        set => s_State.Value.Height = value;
    }

    public static float Dpi
    {
        get => s_State.Value.Dpi;
        set => s_State.Value.Dpi = value;
    }
}
