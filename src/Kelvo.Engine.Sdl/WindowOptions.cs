namespace Kelvo.Engine.Sdl;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Kelvo";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the window paces itself to; 0 runs unpaced.</summary>
    public int TargetFrameRate { get; init; } = 60;
}

/// <summary>A backend that can save what it shows as a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the picture of the next presented frame to a PNG file (folders are created).</summary>
    void CaptureAtNextPresent(string path);
}

/// <summary>The window could not be opened (no display, no graphics driver).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message)
        : base(message)
    {
    }
}
