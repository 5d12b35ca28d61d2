using Kelvo.Engine;

namespace Kelvo.Engine.Raylib;

/// <summary>
/// No window: the engine's null backend runs the frame, and a requested screenshot is drawn from the
/// frame's draw list in software, so headless runs still leave pictures to look at.
/// </summary>
public sealed partial class HeadlessBackend : IEngineBackend, IScreenCapture
{
    private readonly NullBackend m_Inner = new();
    private readonly List<string> m_Captures = new();

    public HeadlessBackend() => RaylibLog.Quiet();

    public bool CloseRequested => m_Inner.CloseRequested;

    public void PollInput() => m_Inner.PollInput();

    public void Present()
    {
        m_Inner.Present();
        if (m_Captures.Count == 0)
        {
            return;
        }

        var frame = RenderFrame();
        foreach (var path in m_Captures)
        {
            frame.SavePng(path);
        }

        m_Captures.Clear();
    }

    public void CaptureAtNextPresent(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        m_Captures.Add(Path.GetFullPath(path));
    }

    public void Dispose() => m_Inner.Dispose();
}
