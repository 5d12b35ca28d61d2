namespace Kelvo.Engine;

/// <summary>
/// What the frame loop needs of a window (or of its headless stand-in): poll input at the start of a
/// frame, draw at its end, and say when the user closed the window.
/// </summary>
public interface IEngineBackend : IDisposable
{
    /// <summary>Reads window size and input into <see cref="Screen"/> and <see cref="Input"/>.</summary>
    void PollInput();

    /// <summary>Draws what the frame produced.</summary>
    void Present();

    bool CloseRequested { get; }
}

/// <summary>A backend with no window: nothing is drawn, the screen keeps its configured size.</summary>
public sealed class NullBackend : IEngineBackend
{
    public void PollInput()
    {
    }

    public void Present()
    {
    }

    public bool CloseRequested => false;

    public void Dispose()
    {
    }
}
