namespace Kelvo.Engine;

/// <summary>
/// What a backend implements to draw: the frame loop hands it the frame's draw list during the render
/// phase, and the backend draws it when it presents the frame.
/// </summary>
public interface IUIRenderer
{
    void Submit(DrawList frame);
}

/// <summary>A backend without a window that keeps each frame's draw list, so tests can look at what would be drawn.</summary>
public sealed class HeadlessBackend : IEngineBackend, IUIRenderer
{
    public DrawList? LastFrame { get; private set; }

    public int FramesPresented { get; private set; }

    public void Submit(DrawList frame) => LastFrame = frame;

    public void PollInput()
    {
    }

    public void Present() => FramesPresented++;

    public bool CloseRequested => false;

    public void Dispose()
    {
    }
}
