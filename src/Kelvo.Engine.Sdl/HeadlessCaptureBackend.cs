using Kelvo.Engine;

namespace Kelvo.Engine.Sdl;

/// <summary>
/// No window: the engine's headless backend keeps each frame's draw list, text is measured with the
/// faces a window would draw with, and a requested screenshot is drawn from the draw list in software.
/// </summary>
public sealed class HeadlessCaptureBackend : IEngineBackend, IUIRenderer, IScreenCapture
{
    private readonly List<string> m_Captures = new();
    private readonly FontLibrary m_Fonts = new();
    private readonly SoftwareRenderer m_Renderer;
    private readonly IGlyphMetrics m_PreviousMetrics;

    public HeadlessCaptureBackend()
    {
        m_Renderer = new SoftwareRenderer(m_Fonts);
        m_PreviousMetrics = TextMetrics.Provider;
        TextMetrics.Provider = new FaceGlyphMetrics(m_Fonts);
    }

    /// <summary>The engine's headless backend, which keeps the draw list.</summary>
    public HeadlessBackend Inner { get; } = new();

    public DrawList? LastFrame => Inner.LastFrame;

    public bool CloseRequested => Inner.CloseRequested;

    public void PollInput() => Inner.PollInput();

    public void Submit(DrawList frame) => Inner.Submit(frame);

    public void Present()
    {
        Inner.Present();
        if (m_Captures.Count == 0)
        {
            return;
        }

        var frame = Render();
        foreach (var path in m_Captures)
        {
            frame.SavePng(path);
        }

        m_Captures.Clear();
    }

    /// <summary>The last frame drawn in software at the screen's size (an empty frame before any UI).</summary>
    public PixelBuffer Render() => m_Renderer.Render(Inner.LastFrame ?? new DrawList(), Screen.Width, Screen.Height);

    public void CaptureAtNextPresent(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        m_Captures.Add(Path.GetFullPath(path));
    }

    public void Dispose()
    {
        if (TextMetrics.Provider is FaceGlyphMetrics)
        {
            TextMetrics.Provider = m_PreviousMetrics;
        }

        Inner.Dispose();
        m_Renderer.Dispose();
        m_Fonts.Dispose();
    }
}
