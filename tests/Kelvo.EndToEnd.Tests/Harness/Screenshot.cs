using Kelvo.Engine.Sdl;

namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>A saved picture, read back for checks on what it shows (regions, not exact pixels).</summary>
public sealed class Screenshot
{
    private readonly PixelImage m_Image;

    private Screenshot(PixelImage image) => m_Image = image;

    public int Width => m_Image.Width;

    public int Height => m_Image.Height;

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot at {path}");
        return new Screenshot(PixelImage.Load(path) ?? throw new Xunit.Sdk.XunitException($"Not a readable PNG: {path}"));
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var i = ((y * m_Image.Width) + x) * 4;
        return (m_Image.Rgba[i], m_Image.Rgba[i + 1], m_Image.Rgba[i + 2]);
    }

    /// <summary>The colour most common in the picture's border rows and columns: the background.</summary>
    public (byte R, byte G, byte B) Background()
    {
        var counts = new Dictionary<(byte, byte, byte), int>();
        for (var x = 0; x < Width; x += 4)
        {
            Count(Pixel(x, 0));
            Count(Pixel(x, Height - 1));
        }

        for (var y = 0; y < Height; y += 4)
        {
            Count(Pixel(0, y));
            Count(Pixel(Width - 1, y));
        }

        return counts.MaxBy(kv => kv.Value).Key;

        void Count((byte, byte, byte) c) => counts[c] = counts.GetValueOrDefault(c) + 1;
    }

    /// <summary>Share (0..1) of pixels in a region (fractions of the picture) that differ from a colour by more than a little.</summary>
    public double ShareDifferentFrom((byte R, byte G, byte B) colour, double left = 0, double top = 0, double right = 1, double bottom = 1)
    {
        int differ = 0, total = 0;
        for (var y = Math.Max(0, (int)(top * Height)); y < Math.Min(Height, (int)(bottom * Height)); y += 2)
        {
            for (var x = Math.Max(0, (int)(left * Width)); x < Math.Min(Width, (int)(right * Width)); x += 2)
            {
                var p = Pixel(x, y);
                total++;
                if (Math.Abs(p.R - colour.R) + Math.Abs(p.G - colour.G) + Math.Abs(p.B - colour.B) > 24)
                {
                    differ++;
                }
            }
        }

        return total == 0 ? 0 : (double)differ / total;
    }

    /// <summary>The same share over a rectangle in screen pixels (top-left origin).</summary>
    public double ShareDifferentFrom((byte R, byte G, byte B) colour, Kelvo.Engine.Rect area) =>
        ShareDifferentFrom(colour, area.X / Width, area.Y / Height, (area.X + area.Width) / Width, (area.Y + area.Height) / Height);

    /// <summary>The same share over a rectangle in screen pixels (top-left origin).</summary>
    public double ShareChangedFrom(Screenshot other, Kelvo.Engine.Rect area) =>
        ShareChangedFrom(other, area.X / Width, area.Y / Height, (area.X + area.Width) / Width, (area.Y + area.Height) / Height);

    /// <summary>Share of pixels of a region that differ between two pictures of the same size.</summary>
    public double ShareChangedFrom(Screenshot other, double left = 0, double top = 0, double right = 1, double bottom = 1)
    {
        int differ = 0, total = 0;
        for (var y = Math.Max(0, (int)(top * Height)); y < Math.Min(Height, (int)(bottom * Height)); y += 2)
        {
            for (var x = Math.Max(0, (int)(left * Width)); x < Math.Min(Width, (int)(right * Width)); x += 2)
            {
                var a = Pixel(x, y);
                var b = other.Pixel(x, y);
                total++;
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24)
                {
                    differ++;
                }
            }
        }

        return total == 0 ? 0 : (double)differ / total;
    }
}
