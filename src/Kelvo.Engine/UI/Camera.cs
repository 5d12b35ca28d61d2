namespace Kelvo.Engine;

/// <summary>The camera of a UI root; its background colour clears the screen.</summary>
public sealed class Camera : Behaviour
{
    public Color BackgroundColor { get; set; } = new(0.05f, 0.06f, 0.1f);
}
