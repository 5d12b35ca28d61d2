/*
 * Owns the native window and carries each frame from input to screen. The constructor opens the
 * window, then sets the screen size, the audio device and the drawing state, which all follow a
 * successful open. In each frame PollInput refreshes size, input and audio, and Present paints the
 * draw list stored by Submit and writes any captures asked for. After Dispose, PollInput and
 * Present do nothing and CloseRequested stays false.
 */
using Kelvo.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kelvo.Engine.Raylib;

/// <summary>
/// The engine in a native window: reads window size, keys and pointers at the start of each frame and
/// draws the frame's draw list at its end. One window per process.
/// </summary>
public sealed unsafe partial class RaylibBackend : IEngineBackend, IScreenCapture
{
    /// <summary>
    /// Set only once the window is ready, so a failed open leaves room for another try; Dispose
    /// clears it.
    /// </summary>
    private static bool s_Open;
    private readonly List<string> m_Captures = new();
    private readonly IAudioDevice m_Audio;
    private bool m_Disposed;

    public RaylibBackend(WindowOptions? options = null)
    {
        Options = options ?? new WindowOptions();
        if (s_Open)
        {
            throw new InvalidOperationException("A window is already open in this process.");
        }

        // Either variable is enough to go on. Checking before InitWindow turns a missing display
        // into an exception that says what to do.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new WindowUnavailableException("No display: DISPLAY is not set (run under xvfb-run, or use --headless).");
        }

        RaylibLog.Quiet();
        var flags = ConfigFlags.Msaa4xHint;
        if (Options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        // raylib applies these flags while creating the window, so they must be set before
        // InitWindow.
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), Options.Title);
        if (!RL.IsWindowReady())
        {
            throw new WindowUnavailableException("The window could not be opened (no display or no OpenGL driver).");
        }

        s_Open = true;
        // Escape belongs to the application, not to the window's close request.
        RL.SetExitKey(KeyboardKey.Null);
        // Zero means no frame limit in raylib, and negative rates are raised to it.
        RL.SetTargetFPS(Math.Max(0, Options.TargetFrameRate));
        if (Options.Resizable)
        {
            RL.SetWindowMinSize(320, 180);
        }

        Screen.Width = RL.GetScreenWidth();
        Screen.Height = RL.GetScreenHeight();
        m_Audio = RaylibAudioDevice.OpenOrSilent();
        Audio.Device = m_Audio;
        InitDrawing();
    }

    public WindowOptions Options { get; }

    public bool CloseRequested => !m_Disposed && RL.WindowShouldClose();

    public void PollInput()
    {
        if (m_Disposed)
        {
            return;
        }

        Screen.Width = RL.GetScreenWidth();
        Screen.Height = RL.GetScreenHeight();
        RaylibInput.Poll();
        m_Audio.Update();
    }

    public void Present()
    {
        if (m_Disposed)
        {
            return;
        }

        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        DrawFrame();
        if (m_Captures.Count > 0)
        {
            // The screen is read back before EndDrawing, so anything still queued must reach it
            // first.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            try
            {
                // One read of the screen serves all the paths waiting. The finally block empties
                // the list even when a save throws, so a bad path is not tried again in the next
                // frame.
                foreach (var path in m_Captures)
                {
                    SavePng(image, path);
                }
            }
            finally
            {
                RL.UnloadImage(image);
                m_Captures.Clear();
            }
        }

        // Shows the frame, waits out the target frame rate and gathers the window events that the
        // next PollInput reads.
        RL.EndDrawing();
    }

    public void CaptureAtNextPresent(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Made absolute now, so a later change of working directory does not move the file.
        m_Captures.Add(Path.GetFullPath(path));
    }

    internal static void SavePng(Raylib_cs.Image image, string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // A failed export is logged and the frame goes on, while an exception from creating the
        // directory reaches the caller of Present.
        if (!RL.ExportImage(image, path))
        {
            EngineLog.LogError($"Screenshot could not be written: {path}");
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        // A device that someone else installed since is left in place.
        if (ReferenceEquals(Audio.Device, m_Audio))
        {
            Audio.Device = null!;
        }

        m_Audio.Dispose();
        // Textures must be freed while the graphics context exists, and CloseWindow destroys it.
        ReleaseDrawing();
        RL.CloseWindow();
        s_Open = false;
    }
}
