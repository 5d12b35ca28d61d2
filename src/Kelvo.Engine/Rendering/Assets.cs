using System.Buffers.Binary;

namespace Kelvo.Engine;

/// <summary>A picture the UI can draw; backends load the pixels on first use.</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }

    public int Height { get; protected set; }
}

/// <summary>A picture from a PNG file (or given pixels in RGBA order).</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string? FilePath { get; private set; }

    public byte[]? Pixels { get; }

    /// <summary>Reads the size from the PNG header; pixels are decoded by the backend that draws it.</summary>
    public static Texture2D? LoadPng(string path)
    {
        if (!File.Exists(path))
        {
            EngineLog.LogError($"Texture file not found: {path}");
            return null;
        }

        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(path))
        {
            if (f.Read(head) < 24 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G')
            {
                EngineLog.LogError($"Not a PNG file: {path}");
                return null;
            }
        }

        var w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        var h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        return new Texture2D(w, h) { FilePath = Path.GetFullPath(path), Name = Path.GetFileNameWithoutExtension(path) };
    }
}

/// <summary>A texture the engine draws into; released and destroyed by its owner.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
        IsCreated = true;
    }

    public bool IsCreated { get; private set; }

    public void Release() => IsCreated = false;
}

/// <summary>A font face by file; the backend rasterises the glyphs it needs.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, string? filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    public string? FilePath { get; }
}
