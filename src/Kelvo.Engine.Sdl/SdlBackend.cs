/*
 * Runs the engine inside one SDL window: input, screen size, audio upkeep, presenting, frame
 * pacing and screenshots. A frame goes through PollInput, which drains SDL's event queue through
 * Handle and publishes the result to Input and Screen, then Submit, then Present, which draws if
 * anything changed and sleeps until the next frame is due. Handle also raises the m_Stale flag
 * that makes Present draw an unchanged list again. The constructor acquires the window, renderer,
 * audio and drawing helpers in that order, and Dispose releases them. SdlKeys translates physical
 * keys for Handle.
 */
using System.Numerics;
using Kelvo.Engine;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Engine.Sdl;

/// <summary>
/// The engine in a native window: reads the window's events at the start of each frame (every press and
/// release in order, with its position) and draws the frame's draw list at its end. A frame that draws the
/// same as the one on screen is not drawn again, and the frame rate is kept by sleeping. One window per process.
/// </summary>
public sealed unsafe partial class SdlBackend : IEngineBackend, IScreenCapture
{
    /// <summary>
    /// Set only once both window and renderer exist, so a failed constructor leaves it false and
    /// another attempt is possible. Dispose clears it.
    /// </summary>
    private static bool s_Open;
    private readonly List<string> m_Captures = new();
    private readonly IAudioDevice m_Audio;
    private readonly SDL_Window* m_Window;
    private readonly SDL_Renderer* m_Renderer;
    private readonly HashSet<KeyCode> m_Held = new();
    /// <summary>
    /// Holds the key changes of one poll in arrival order. A key pressed and released between two
    /// polls shows up here twice, although m_Held ends up without it.
    /// </summary>
    private readonly List<(KeyCode, bool)> m_KeyEvents = new();
    private readonly List<PointerState> m_PointerEvents = new();
    /// <summary>
    /// Carries the button state from one poll to the next; m_Levels is rebuilt from it each time.
    /// Index i belongs to pointer id -1 - i.
    /// </summary>
    private readonly bool[] m_Buttons = new bool[3];
    private readonly PointerState[] m_Levels = new PointerState[3];
    private readonly long m_FrameTicks;
    private long m_NextFrame;
    private Vector2 m_Mouse;
    private bool m_CloseRequested;
    private bool m_Disposed;

    public SdlBackend(WindowOptions? options = null)
    {
        Options = options ?? new WindowOptions();
        if (s_Open)
        {
            throw new InvalidOperationException("A window is already open in this process.");
        }

        // Either variable is enough to go on. The check comes before any SDL call, so nothing has
        // to be undone when it throws.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new WindowUnavailableException("No display: DISPLAY is not set (run under xvfb-run, or use --headless).");
        }

        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            throw new WindowUnavailableException($"The window could not be opened: {SDL_GetError()}");
        }

        var flags = Options.Resizable ? SDL_WindowFlags.SDL_WINDOW_RESIZABLE : 0;
        m_Window = SDL_CreateWindow(Options.Title, Math.Max(1, Options.Width), Math.Max(1, Options.Height), flags);
        m_Renderer = m_Window == null ? null : SDL_CreateRenderer(m_Window, (Utf8String)null);
        if (m_Renderer == null)
        {
            // Reached when either the window or the renderer failed. The message is taken first
            // because the clean-up calls below may replace it.
            var error = SDL_GetError();
            if (m_Window != null)
            {
                SDL_DestroyWindow(m_Window);
            }

            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
            throw new WindowUnavailableException($"The window could not be opened (no display or no graphics driver): {error}");
        }

        s_Open = true;
        // Pacing sleeps between frames; waiting for the display's refresh would spin in some drivers.
        SDL_SetRenderVSync(m_Renderer, 0);
        SDL_SetRenderDrawBlendMode(m_Renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        if (Options.Resizable)
        {
            SDL_SetWindowMinimumSize(m_Window, 320, 180);
        }

        // Pointer events are read from the first frame on: wait until the window is on the screen.
        SDL_SyncWindow(m_Window);
        // Nanoseconds per frame: a rate of 60 gives 16,666,666. A rate of zero or less gives 0,
        // which turns Pace off.
        m_FrameTicks = Options.TargetFrameRate > 0 ? 1_000_000_000L / Options.TargetFrameRate : 0;
        for (var i = 0; i < m_Levels.Length; i++)
        {
            m_Levels[i] = new PointerState(-1 - i, Vector2.Zero, false);
        }

        ReadScreenSize();
        // Opened after the window, so the failure paths above have no audio to release. The local
        // reference lets Dispose tell whether the global device is still this one.
        m_Audio = SdlAudioDevice.OpenOrSilent();
        Audio.Device = m_Audio;
        InitDrawing();
    }

    public WindowOptions Options { get; }

    public bool CloseRequested => !m_Disposed && m_CloseRequested;

    /// <summary>The window's top-left corner on the desktop.</summary>
    public (int X, int Y) Position
    {
        get
        {
            int x, y;
            SDL_GetWindowPosition(m_Window, &x, &y);
            return (x, y);
        }
    }

    /// <summary>Asks for a new window size; the frames follow once the window has it.</summary>
    public void SetSize(int width, int height)
    {
        SDL_SetWindowSize(m_Window, width, height);
        SDL_SyncWindow(m_Window);
    }

    /// <summary>
    /// Collects all waiting events before publishing, so Input receives the held state after the
    /// last event together with the ordered changes that led to it.
    /// </summary>
    public void PollInput()
    {
        if (m_Disposed)
        {
            return;
        }

        m_PointerEvents.Clear();
        m_KeyEvents.Clear();
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            Handle(ref e);
        }

        ReadScreenSize();
        // Levels carry the latest mouse position, while events keep the one they happened at. A
        // click at (10, 20) followed by a move to (50, 60) in one poll gives two events at (10,
        // 20) and a raised button at (50, 60).
        for (var i = 0; i < m_Levels.Length; i++)
        {
            m_Levels[i] = new PointerState(-1 - i, m_Mouse, m_Buttons[i]);
        }

        Input.SetKeys(m_Held, m_KeyEvents);
        Input.SetPointers(m_Levels, m_PointerEvents);
        Input.MousePosition = m_Mouse;
        m_Audio.Update();
    }

    private void Handle(ref SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                m_CloseRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                m_Mouse = new Vector2(e.motion.x, e.motion.y);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                {
                    // Left, right and middle are pointers -1, -2 and -3; a tap on a touch screen arrives as the left button.
                    var index = e.button.button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    m_Mouse = new Vector2(e.button.x, e.button.y);
                    if (index >= 0)
                    {
                        var down = e.Type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
                        m_Buttons[index] = down;
                        m_PointerEvents.Add(new PointerState(-1 - index, m_Mouse, down));
                    }

                    break;
                }

            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                {
                    // Auto-repeat is dropped so that a held key yields a single press; keys
                    // missing from the map are ignored.
                    if (e.key.repeat || !SdlKeys.TryMap(e.key.scancode, out var code))
                    {
                        break;
                    }

                    var down = e.Type == SDL_EventType.SDL_EVENT_KEY_DOWN;
                    if (down)
                    {
                        m_Held.Add(code);
                    }
                    else
                    {
                        m_Held.Remove(code);
                    }

                    m_KeyEvents.Add((code, down));
                    break;
                }

            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                // What the screen shows was lost or no longer fits: the next frame draws in full.
                m_Stale = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                // Keys released while another window has the focus never arrive here.
                foreach (var key in m_Held)
                {
                    // A release is reported for each held key so that none stays down. The set is
                    // emptied only after this loop has read it.
                    m_KeyEvents.Add((key, false));
                }

                m_Held.Clear();
                break;
        }
    }

    /// <summary>
    /// Reads the size in output pixels. If the query fails, the previous Screen values stay.
    /// </summary>
    private void ReadScreenSize()
    {
        int w, h;
        if (SDL_GetCurrentRenderOutputSize(m_Renderer, &w, &h))
        {
            Screen.Width = w;
            Screen.Height = h;
        }
    }

    public void Present()
    {
        if (m_Disposed)
        {
            return;
        }

        // A waiting screenshot forces a draw even when nothing changed, because the pixels must be
        // in the render target to be read.
        if (m_Captures.Count > 0 || NeedsDrawing())
        {
            DrawFrame();
            if (m_Captures.Count > 0)
            {
                // Must come before SDL_RenderPresent, after which the back buffer's content is no
                // longer defined.
                Capture();
            }

            SDL_RenderPresent(m_Renderer);
        }

        // Runs for undrawn frames too; otherwise an idle window would loop at full speed.
        Pace();
    }

    /// <summary>Sleeps to the next frame's time; a frame that ran late starts the count again.</summary>
    private void Pace()
    {
        if (m_FrameTicks <= 0)
        {
            return;
        }

        var now = (long)SDL_GetTicksNS();
        m_NextFrame += m_FrameTicks;
        // With a 16 ms frame and a last deadline of 100, the next is 116: at 110 this sleeps 6, at
        // 120 it takes 120 as the new base and does not sleep, so lost time is not caught up in a
        // burst. The second test keeps a sleep from exceeding one frame. On the first call the
        // deadline starts from 0, so it normally just sets the base.
        if (m_NextFrame <= now || m_NextFrame - now > m_FrameTicks)
        {
            m_NextFrame = now;
            return;
        }

        SDL_DelayNS((ulong)(m_NextFrame - now));
    }

    private void Capture()
    {
        var shot = SDL_RenderReadPixels(m_Renderer, null);
        // On a little-endian machine ABGR8888 lies in memory as R, G, B, A bytes.
        var rgba = shot == null ? null : SDL_ConvertSurface(shot, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        try
        {
            if (rgba == null)
            {
                EngineLog.LogError($"Screenshot could not be read: {SDL_GetError()}");
                return;
            }

            var w = rgba->w;
            var h = rgba->h;
            var pixels = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
            {
                // Copied row by row because a surface row may be padded: pitch can be larger than
                // w * 4. The copy has no gaps.
                new ReadOnlySpan<byte>((byte*)rgba->pixels + (long)y * rgba->pitch, w * 4).CopyTo(pixels.AsSpan(y * w * 4));
            }

            // Requests made since the last capture all receive this same picture.
            foreach (var path in m_Captures)
            {
                PixelImage.SavePng(pixels, w, h, path);
            }
        }
        finally
        {
            // Cleared even when reading or saving fails, so a bad request is not repeated each
            // frame.
            m_Captures.Clear();
            if (rgba != null)
            {
                SDL_DestroySurface(rgba);
            }

            if (shot != null)
            {
                SDL_DestroySurface(shot);
            }
        }
    }

    public void CaptureAtNextPresent(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Made absolute now, so a change of working directory before the next Present does not
        // move the file.
        m_Captures.Add(Path.GetFullPath(path));
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        // A device that someone else installed since is left in place. Setting null makes Audio
        // fall back to a silent device, so later plays do not reach the disposed one.
        if (ReferenceEquals(Audio.Device, m_Audio))
        {
            Audio.Device = null!;
        }

        m_Audio.Dispose();
        // Textures go before the renderer that made them, and the renderer before its window.
        ReleaseDrawing();
        SDL_DestroyRenderer(m_Renderer);
        SDL_DestroyWindow(m_Window);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
        s_Open = false;
    }
}

/// <summary>The window's keys as the engine's key codes.</summary>
internal static class SdlKeys
{
    private static readonly Dictionary<SDL_Scancode, KeyCode> s_Map = Build();

    /// <summary>
    /// For an unmapped key this returns false and leaves code at its default value.
    /// </summary>
    public static bool TryMap(SDL_Scancode scancode, out KeyCode code) => s_Map.TryGetValue(scancode, out code);

    private static Dictionary<SDL_Scancode, KeyCode> Build()
    {
        var map = new Dictionary<SDL_Scancode, KeyCode>
        {
            [SDL_Scancode.SDL_SCANCODE_ESCAPE] = KeyCode.Escape,
            [SDL_Scancode.SDL_SCANCODE_RETURN] = KeyCode.Return,
            [SDL_Scancode.SDL_SCANCODE_KP_ENTER] = KeyCode.Return,
            [SDL_Scancode.SDL_SCANCODE_SPACE] = KeyCode.Space,
            [SDL_Scancode.SDL_SCANCODE_BACKSPACE] = KeyCode.Backspace,
            [SDL_Scancode.SDL_SCANCODE_TAB] = KeyCode.Tab,
            [SDL_Scancode.SDL_SCANCODE_UP] = KeyCode.UpArrow,
            [SDL_Scancode.SDL_SCANCODE_DOWN] = KeyCode.DownArrow,
            [SDL_Scancode.SDL_SCANCODE_LEFT] = KeyCode.LeftArrow,
            [SDL_Scancode.SDL_SCANCODE_RIGHT] = KeyCode.RightArrow,
            [SDL_Scancode.SDL_SCANCODE_GRAVE] = KeyCode.BackQuote,
            [SDL_Scancode.SDL_SCANCODE_LCTRL] = KeyCode.LeftControl,
            [SDL_Scancode.SDL_SCANCODE_RCTRL] = KeyCode.RightControl,
            [SDL_Scancode.SDL_SCANCODE_0] = KeyCode.Alpha0,
        };
        // This loop and the two below step through both enums in parallel, so the function keys,
        // letters and digits 1 to 9 must stay consecutive in KeyCode: i = 11 has to land on F12.
        for (var i = 0; i < 12; i++)
        {
            map[SDL_Scancode.SDL_SCANCODE_F1 + i] = KeyCode.F1 + i;
        }

        for (var i = 0; i < 26; i++)
        {
            map[SDL_Scancode.SDL_SCANCODE_A + i] = KeyCode.A + i;
        }

        // The number row runs 1 to 9, then 0.
        for (var i = 0; i < 9; i++)
        {
            map[SDL_Scancode.SDL_SCANCODE_1 + i] = KeyCode.Alpha1 + i;
        }

        return map;
    }
}
