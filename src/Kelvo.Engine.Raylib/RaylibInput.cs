/*
 * Samples the window's keys and pointers and hands them to the engine as complete snapshots. Each
 * Poll refills two shared lists with what it finds at that moment, so a released key or lifted
 * finger is simply absent from the next one. Keys are looked up through a table built once, and a
 * key missing from that table is not reported.
 */
using System.Numerics;
using Kelvo.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kelvo.Engine.Raylib;

/// <summary>Reads the window's keys and pointers into the engine's <see cref="Input"/>.</summary>
internal static class RaylibInput
{
    private static readonly (KeyCode Code, KeyboardKey Key)[] s_Keys = BuildKeyMap();
    /// <summary>
    /// Both lists are reused to spare an allocation per frame. Input is handed the list itself, and
    /// the next Poll clears it.
    /// </summary>
    private static readonly List<KeyCode> s_Held = new();
    private static readonly List<PointerState> s_Pointers = new();

    public static void Poll()
    {
        s_Held.Clear();
        foreach (var (code, key) in s_Keys)
        {
            if (RL.IsKeyDown(key))
            {
                s_Held.Add(code);
            }
        }

        Input.SetKeys(s_Held);

        s_Pointers.Clear();
        var mouse = RL.GetMousePosition();
        // The three mouse buttons are reported even while up, all at the same position. Their ids
        // are negative so that they cannot meet a touch id, which is kept at 0 or above.
        s_Pointers.Add(new PointerState(-1, mouse, RL.IsMouseButtonDown(MouseButton.Left)));
        s_Pointers.Add(new PointerState(-2, mouse, RL.IsMouseButtonDown(MouseButton.Right)));
        s_Pointers.Add(new PointerState(-3, mouse, RL.IsMouseButtonDown(MouseButton.Middle)));

        // On desktop the window library mirrors the left button as touch 0, which would press twice:
        // touches are read only where the platform has a touch screen of its own.
        if (OperatingSystem.IsAndroid() || OperatingSystem.IsIOS())
        {
            var touches = RL.GetTouchPointCount();
            for (var i = 0; i < touches; i++)
            {
                // A touch is listed only while the finger is down, hence the fixed true.
                s_Pointers.Add(new PointerState(Math.Max(0, RL.GetTouchPointId(i)), RL.GetTouchPosition(i), true));
            }
        }

        Input.SetPointers(s_Pointers);
        Input.MousePosition = new Vector2(mouse.X, mouse.Y);
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
        };
        // The three loops rely on both enums numbering these keys in an unbroken run. Here i = 11
        // pairs F12 with F12.
        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }

        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyCode.A + i, KeyboardKey.A + i));
        }

        // Digits of the main row: i = 7 gives Alpha0 + 7 and Zero + 7, the 7 key in both enums.
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        }

        return map.ToArray();
    }
}
