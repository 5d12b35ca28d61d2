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
        public Vector2 MousePosition;
    }

    private static readonly HostLocal<State> s_State = new(() => new State());

    private static HashSet<KeyCode> s_Held => s_State.Value.Held;

    private static HashSet<KeyCode> s_Down => s_State.Value.Down;

    private static HashSet<KeyCode> s_Up => s_State.Value.Up;

    private static List<PointerState> s_Pointers => s_State.Value.Pointers;

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public static Vector2 MousePosition
    {
        get => s_State.Value.MousePosition;
        set => s_State.Value.MousePosition = value;
    }

    public static IReadOnlyList<PointerState> Pointers => s_Pointers;

    public static bool GetKey(KeyCode key) => s_Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => s_Down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => s_Up.Contains(key);

    public static bool GetMouseButton(int button) => s_Pointers.Any(p => p.Id == -1 - button && p.Pressed);

    /// <summary>Sets the keys held this frame; down and up edges follow from the previous frame.</summary>
    public static void SetKeys(IEnumerable<KeyCode> held)
    {
        var now = held.ToHashSet();
        s_Down.Clear();
        s_Up.Clear();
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

    public static void SetPointers(IEnumerable<PointerState> pointers)
    {
        s_Pointers.Clear();
        s_Pointers.AddRange(pointers);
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
