namespace Kelvo.Engine;

/// <summary>Plays a video into a render texture (no decoder: a stand-in that keeps its state).</summary>
public sealed class VideoPlayer : Behaviour
{
    public string Url { get; set; } = string.Empty;

    public RenderTexture? TargetTexture { get; set; }

    public bool IsLooping { get; set; }

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;
}
