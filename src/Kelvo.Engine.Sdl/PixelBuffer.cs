using System.Numerics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Kelvo.Engine.Sdl;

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
    public static PixelImage? Load(string path)
    {
        if (!File.Exists(path))
        {
            EngineLog.LogError($"Texture file not found: {path}");
            return null;
        }

        try
        {
            using var stream = File.OpenRead(path);
            var image = ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new PixelImage(image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            EngineLog.LogError($"Texture file could not be decoded: {path}");
            return null;
        }
    }

    /// <summary>Writes RGBA pixels as a PNG file (folders are created); an error log when it cannot be written.</summary>
    public static void SavePng(byte[] rgba, int width, int height, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            using var stream = File.Create(path);
            new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"Screenshot could not be written: {path}");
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
        if (MathF.Abs(area) < 1e-6f || (c0.W <= 0 && c1.W <= 0 && c2.W <= 0))
        {
            return;
        }

        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        var maxX = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        var maxY = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        if (minX > maxX || minY > maxY)
        {
            return;
        }

        // Edge functions are linear in x and y: step them along rows instead of computing each anew.
        var inv = 1f / area;
        var (a0, b0, k0) = EdgeCoefficients(p1, p2, inv);
        var (a1, b1, k1) = EdgeCoefficients(p2, p0, inv);
        var (a2, b2, k2) = EdgeCoefficients(p0, p1, inv);
        var flat = c0 == c1 && c1 == c2;
        for (var y = minY; y <= maxY; y++)
        {
            var py = y + 0.5f;
            var px = minX + 0.5f;
            var w0 = a0 * px + b0 * py + k0;
            var w1 = a1 * px + b1 * py + k1;
            var w2 = a2 * px + b2 * py + k2;
            for (var x = minX; x <= maxX; x++, w0 += a0, w1 += a1, w2 += a2)
            {
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }

                var c = flat ? c0 : c0 * w0 + c1 * w1 + c2 * w2;
                if (texture is not null)
                {
                    c *= Sample(texture, t0 * w0 + t1 * w1 + t2 * w2);
                }

                if (c.W > 0)
                {
                    Blend(x, y, c.X, c.Y, c.Z, c.W);
                }
            }
        }
    }

    // Coefficients of the normalised edge function w(x, y) = a x + b y + k of the edge from a to b.
    private static (float A, float B, float K) EdgeCoefficients(Vector2 a, Vector2 b, float inv) =>
        (-(b.Y - a.Y) * inv, (b.X - a.X) * inv, ((b.Y - a.Y) * a.X - (b.X - a.X) * a.Y) * inv);

    /// <summary>Bilinear sample, coordinates clamped to the edges; components 0..1.</summary>
    public static Vector4 Sample(PixelImage image, Vector2 uv)
    {
        var w = image.Width;
        var h = image.Height;
        var fx = Math.Clamp(uv.X, 0f, 1f) * w - 0.5f;
        var fy = Math.Clamp(uv.Y, 0f, 1f) * h - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var ax = fx - x0;
        var ay = fy - y0;
        var xa = Math.Clamp(x0, 0, w - 1);
        var xb = Math.Clamp(x0 + 1, 0, w - 1);
        var ya = Math.Clamp(y0, 0, h - 1) * w;
        var yb = Math.Clamp(y0 + 1, 0, h - 1) * w;
        var px = image.Rgba;
        var i00 = (ya + xa) * 4;
        var i10 = (ya + xb) * 4;
        var i01 = (yb + xa) * 4;
        var i11 = (yb + xb) * 4;
        var w00 = (1 - ax) * (1 - ay);
        var w10 = ax * (1 - ay);
        var w01 = (1 - ax) * ay;
        var w11 = ax * ay;
        return new Vector4(
            px[i00] * w00 + px[i10] * w10 + px[i01] * w01 + px[i11] * w11,
            px[i00 + 1] * w00 + px[i10 + 1] * w10 + px[i01 + 1] * w01 + px[i11 + 1] * w11,
            px[i00 + 2] * w00 + px[i10 + 2] * w10 + px[i01 + 2] * w01 + px[i11 + 2] * w11,
            px[i00 + 3] * w00 + px[i10 + 3] * w10 + px[i01 + 3] * w01 + px[i11 + 3] * w11) * (1f / 255f);
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Writes the frame as a PNG file (folders are created).</summary>
    public void SavePng(string path) => PixelImage.SavePng(Rgba, Width, Height, path);
}
