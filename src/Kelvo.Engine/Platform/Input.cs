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
    private sealed class HostFields
    {
        public readonly HashSet<KeyCode> Held = new();
        public readonly HashSet<KeyCode> Down = new();
        public readonly HashSet<KeyCode> Up = new();
        public readonly List<PointerState> Pointers = new();
        public readonly List<PointerState> PointerEvents = new();
        public long EventsFrame = -1;
        public Vector2 MousePosition;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public static Vector2 MousePosition
    {
        get => Host.MousePosition;
        set => Host.MousePosition = value;
    }

    public static IReadOnlyList<PointerState> Pointers => Host.Pointers;

    /// <summary>
    /// The presses and releases that arrived since the previous frame, in order, each with its position. A press
    /// and its release within one frame both show here while <see cref="Pointers"/> shows only the level after them.
    /// </summary>
    public static IReadOnlyList<PointerState> PointerEvents => Host.EventsFrame == Time.FrameCount ? Host.PointerEvents : [];

    public static bool GetKey(KeyCode key) => Host.Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Host.Down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => Host.Up.Contains(key);

    public static bool GetMouseButton(int button) => Host.Pointers.Any(p => p.Id == -1 - button && p.Pressed);

    /// <summary>
    /// Sets the keys held this frame; down and up edges follow from the previous frame, and from the key presses
    /// and releases of the frame (a key pressed and released between two frames is down and up in the frame).
    /// </summary>
    public static void SetKeys(IEnumerable<KeyCode> held, IEnumerable<(KeyCode Key, bool Down)>? events = null)
    {
        var host = Host;
        var now = held.ToHashSet();
        host.Down.Clear();
        host.Up.Clear();
        if (events is not null)
        {
            foreach (var (key, down) in events)
            {
                (down ? host.Down : host.Up).Add(key);
            }
        }

        foreach (var k in now)
        {
            if (!host.Held.Contains(k))
            {
                host.Down.Add(k);
            }
        }

        foreach (var k in host.Held)
        {
            if (!now.Contains(k))
            {
                host.Up.Add(k);
            }
        }

        host.Held.Clear();
        host.Held.UnionWith(now);
    }

    /// <summary>Sets the pointers' levels after this frame's events, and those events (none when not given).</summary>
    public static void SetPointers(IEnumerable<PointerState> pointers, IEnumerable<PointerState>? events = null)
    {
        var host = Host;
        host.Pointers.Clear();
        host.Pointers.AddRange(pointers);
        host.PointerEvents.Clear();
        // The events belong to the frame they were read for; the frames after it have none of their own.
        host.EventsFrame = Time.FrameCount;
        if (events is not null)
        {
            host.PointerEvents.AddRange(events);
        }

        var mouse = host.Pointers.FirstOrDefault(p => p.Id == -1);
        if (mouse != default)
        {
            host.MousePosition = mouse.Position;
        }
    }
}

/// <summary>Size of the drawing surface in pixels.</summary>
public static class Screen
{
    private sealed class HostFields
    {
        public int Width = 1280;
        public int Height = 720;
        public float Dpi = 96;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static int Width
    {
        get => Host.Width;
        set => Host.Width = value;
    }

    public static int Height
    {
        get => Host.Height;
        set => Host.Height = value;
    }

    public static float Dpi
    {
        get => Host.Dpi;
        set => Host.Dpi = value;
    }
}
