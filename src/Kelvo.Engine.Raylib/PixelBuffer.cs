using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kelvo.Engine.Raylib;

/// <summary>RGBA pixels decoded on the CPU (a texture for the software renderer).</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Decodes an image file (PNG) into RGBA; null (with an error log) when it cannot be read.</summary>
    public static unsafe PixelImage? Load(string path)
    {
        if (!File.Exists(path))
        {
            EngineLog.LogError($"Texture file not found: {path}");
            return null;
        }

        var image = RL.LoadImage(path);
        if (!RL.IsImageValid(image))
        {
            EngineLog.LogError($"Texture file could not be decoded: {path}");
            return null;
        }

        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new PixelImage(image.Width, image.Height, bytes);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}

/// <summary>
/// An opaque RGBA frame that the software renderer fills: triangles with colour and texture, alpha
/// blended over what is there, like the window's drawing.
/// </summary>
public sealed class PixelBuffer
{
    public PixelBuffer(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Rgba = new byte[Width * Height * 4];
        Clear(0, 0, 0);
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public void Clear(byte r, byte g, byte b)
    {
        for (var i = 0; i < Rgba.Length; i += 4)
        {
            Rgba[i] = r;
            Rgba[i + 1] = g;
            Rgba[i + 2] = b;
            Rgba[i + 3] = 255;
        }
    }

    /// <summary>Blends a colour (components 0..1, straight alpha) into one pixel.</summary>
    public void Blend(int x, int y, float r, float g, float b, float a)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || a <= 0)
        {
            return;
        }

        a = Math.Min(a, 1f);
        var i = (y * Width + x) * 4;
        var keep = 1f - a;
        Rgba[i] = (byte)Math.Clamp(Rgba[i] * keep + r * 255f * a + 0.5f, 0, 255);
        Rgba[i + 1] = (byte)Math.Clamp(Rgba[i + 1] * keep + g * 255f * a + 0.5f, 0, 255);
        Rgba[i + 2] = (byte)Math.Clamp(Rgba[i + 2] * keep + b * 255f * a + 0.5f, 0, 255);
    }

    /// <summary>
    /// Fills a triangle, sampling pixel centres: colours (0..1 RGBA) and texture coordinates are
    /// interpolated; the texture (top row first, v down) multiplies the colour when given.
    /// </summary>
    public void FillTriangle(Vector2 p0, Vector2 p1, Vector2 p2, Vector4 c0, Vector4 c1, Vector4 c2,
        Vector2 t0, Vector2 t1, Vector2 t2, PixelImage? texture)
    {
        var area = Edge(p0, p1, p2);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }

        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        var maxX = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        var maxY = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        var inv = 1f / area;
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var w0 = Edge(p1, p2, p) * inv;
                var w1 = Edge(p2, p0, p) * inv;
                var w2 = Edge(p0, p1, p) * inv;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }

                var c = c0 * w0 + c1 * w1 + c2 * w2;
                if (texture is not null)
                {
                    c *= Sample(texture, t0 * w0 + t1 * w1 + t2 * w2);
                }

                Blend(x, y, c.X, c.Y, c.Z, c.W);
            }
        }
    }

    /// <summary>Bilinear sample, coordinates clamped to the edges; components 0..1.</summary>
    public static Vector4 Sample(PixelImage image, Vector2 uv)
    {
        var fx = Math.Clamp(uv.X, 0f, 1f) * image.Width - 0.5f;
        var fy = Math.Clamp(uv.Y, 0f, 1f) * image.Height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var ax = fx - x0;
        var ay = fy - y0;
        var a = Texel(image, x0, y0);
        var b = Texel(image, x0 + 1, y0);
        var c = Texel(image, x0, y0 + 1);
        var d = Texel(image, x0 + 1, y0 + 1);
        return Vector4.Lerp(Vector4.Lerp(a, b, ax), Vector4.Lerp(c, d, ax), ay);
    }

    private static Vector4 Texel(PixelImage image, int x, int y)
    {
        x = Math.Clamp(x, 0, image.Width - 1);
        y = Math.Clamp(y, 0, image.Height - 1);
        var i = (y * image.Width + x) * 4;
        var px = image.Rgba;
        return new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]) / 255f;
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Writes the frame as a PNG file (folders are created).</summary>
    public unsafe void SavePng(string path)
    {
        fixed (byte* data = Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = Width,
                Height = Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            RaylibBackend.SavePng(image, path);
        }
    }
}
