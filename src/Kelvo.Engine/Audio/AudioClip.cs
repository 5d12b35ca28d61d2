namespace Kelvo.Engine;

/// <summary>A sound by file (WAV, OGG, MP3, FLAC); the audio device decodes it on first play.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    public string FilePath { get; }

    /// <summary>A clip for a sound file, or null (with an error log) when the file is missing.</summary>
    public static AudioClip? Load(string path)
    {
        if (!File.Exists(path))
        {
            EngineLog.LogError($"Audio file not found: {path}");
            return null;
        }

        return new AudioClip(Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path));
    }
}
