/*
 * Rasterises a draw list into a PixelBuffer without a window or GPU. Render clears the target,
 * then sends text commands to DrawText, which samples glyph coverage pixel by pixel, and the
 * others to DrawMesh, which fills triangles. Texture pixels come through Pixels and FromFile,
 * whose two caches last across Render calls until Dispose.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Sdl;

/// <summary>
/// Draws a frame's draw list on the CPU, as the window would: commands in list order, triangles with
/// vertex colours and textures, glyphs from the same faces, alpha blended. Headless screenshots use it.
/// </summary>
public sealed class SoftwareRenderer : IDisposable
{
    private readonly FontLibrary m_Fonts;
    /// <summary>
    /// True only when the constructor made the library itself; one passed in stays the caller's to
    /// dispose.
    /// </summary>
    private readonly bool m_OwnsFonts;
    /// <summary>
    /// Keyed by object identity, not equality. A null value is kept as well, so a texture without
    /// usable pixels is not looked up again.
    /// </summary>
    private readonly Dictionary<Texture, PixelImage?> m_Textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Lets different texture objects with the same path share one decoded image.
    /// </summary>
    private readonly Dictionary<string, PixelImage?> m_Files = new(StringComparer.Ordinal);

    public SoftwareRenderer(FontLibrary? fonts = null)
    {
        m_OwnsFonts = fonts is null;
        m_Fonts = fonts ?? new FontLibrary();
    }

    public PixelBuffer Render(DrawList frame, int width, int height)
    {
        var target = new PixelBuffer(width, height);
        Color32 clear = frame.ClearColor;
        target.Clear(clear.R, clear.G, clear.B);
        // List order matters: later commands blend over earlier ones.
        foreach (var cmd in frame.Commands)
        {
            if (cmd.Kind == DrawKind.Text)
            {
                DrawText(target, cmd);
            }
            else
            {
                DrawMesh(target, cmd);
            }
        }

        return target;
    }

    private void DrawMesh(PixelBuffer target, DrawCommand cmd)
    {
        if (cmd.Texture is RenderTexture)
        {
            // Nothing renders into the stand-in render textures, so they show nothing (as a cleared one would).
            return;
        }

        var texture = cmd.Texture is null ? null : Pixels(cmd.Texture);
        // A texture that was named but has no pixels hides the mesh. A command with no texture at
        // all goes on and is filled from its vertex colours alone.
        if (cmd.Texture is not null && texture is null)
        {
            return;
        }

        var p = cmd.Positions;
        var c = cmd.Colors;
        var uv = cmd.Uvs;
        var idx = cmd.Indices;
        // One or two left-over indices are ignored: 8 indices give two triangles.
        for (var t = 0; t + 2 < idx.Count; t += 3)
        {
            int a = idx[t], b = idx[t + 1], d = idx[t + 2];
            target.FillTriangle(p[a], p[b], p[d], ToVector(c[a]), ToVector(c[b]), ToVector(c[d]),
                TexCoord(uv, a), TexCoord(uv, b), TexCoord(uv, d), texture);
        }
    }

    // Mesh coordinates have v up; images are stored top row first.
    private static Vector2 TexCoord(List<Vector2> uvs, int i) => i < uvs.Count ? new Vector2(uvs[i].X, 1f - uvs[i].Y) : Vector2.Zero;

    private static Vector4 ToVector(Color32 c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;

    private void DrawText(PixelBuffer target, DrawCommand cmd)
    {
        var face = m_Fonts.Get(cmd.Font);
        if (face is null)
        {
            return;
        }

        foreach (var q in cmd.Glyphs)
        {
            face.Require(q.CodePoint);
        }

        foreach (var q in cmd.Glyphs)
        {
            if (!face.TryGetGlyph(q.CodePoint, out var g) || g.Image.Data is null || g.Image.Width <= 0 || g.Image.Height <= 0)
            {
                continue;
            }

            // The glyph box is one em high; the face's line box is centred on it.
            var k = q.Size / face.BaseSize;
            // At size 20 with a line height of 1.2 em the line box is 24 high, so it starts 2
            // above q.Y.
            var lineTop = q.Y - (q.Size * face.LineHeightPerEm - q.Size) / 2;
            var left = q.X + g.OffsetX * k;
            var top = lineTop + g.OffsetY * k;
            var w = g.Image.Width;
            var h = g.Image.Height;
            var coverage = g.Image.Data;
            var color = ToVector(q.Color);
            // Rounds outwards so that partly covered edge pixels are visited: a glyph from 10.3 to
            // 18.3 spans columns 10 to 18. The loops then clip this box to the target.
            var x0 = (int)MathF.Floor(left);
            var y0 = (int)MathF.Floor(top);
            var x1 = (int)MathF.Ceiling(left + w * k);
            var y1 = (int)MathF.Ceiling(top + h * k);
            for (var y = Math.Max(0, y0); y < Math.Min(target.Height, y1); y++)
            {
                for (var x = Math.Max(0, x0); x < Math.Min(target.Width, x1); x++)
                {
                    // Maps the pixel's centre back into glyph image coordinates, where whole
                    // numbers are texel centres. With k = 2 and left = 10, pixel 10 gives -0.25.
                    var gx = (x + 0.5f - left) / k - 0.5f;
                    var gy = (y + 0.5f - top) / k - 0.5f;
                    var cov = Coverage(coverage, w, h, gx, gy);
                    if (cov > 0)
                    {
                        target.Blend(x, y, color.X, color.Y, color.Z, color.W * cov);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Blends the four nearest texels by distance. For fx = -0.25 the floor is -1 and ax is 0.75,
    /// so column 0 counts three quarters and the empty column outside one quarter, which softens
    /// the glyph's edge.
    /// </summary>
    private static float Coverage(byte[] data, int w, int h, float fx, float fy)
    {
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        var ax = fx - ix;
        var ay = fy - iy;
        // The cast turns a negative index into a huge one, so one comparison per axis rejects both
        // sides.
        float At(int x, int y) => (uint)x < (uint)w && (uint)y < (uint)h ? data[y * w + x] / 255f : 0f;
        var top = At(ix, iy) * (1 - ax) + At(ix + 1, iy) * ax;
        var bottom = At(ix, iy + 1) * (1 - ax) + At(ix + 1, iy + 1) * ax;
        return top * (1 - ay) + bottom * ay;
    }

    private PixelImage? Pixels(Texture texture)
    {
        if (m_Textures.TryGetValue(texture, out var image))
        {
            return image;
        }

        // Pixels in memory win over a file, but only if the array is long enough: a 2 by 2 texture
        // needs 16 bytes. A shorter array falls through to the file path, if there is one.
        image = texture switch
        {
            Texture2D { Pixels: { } rgba } t when rgba.Length >= t.Width * t.Height * 4 => new PixelImage(t.Width, t.Height, rgba),
            Texture2D { FilePath: { } file } => FromFile(file),
            _ => null,
        };
        m_Textures[texture] = image;
        return image;
    }

    private PixelImage? FromFile(string file)
    {
        if (!m_Files.TryGetValue(file, out var image))
        {
            image = PixelImage.Load(file);
            m_Files[file] = image;
        }

        return image;
    }

    public void Dispose()
    {
        m_Textures.Clear();
        m_Files.Clear();
        if (m_OwnsFonts)
        {
            m_Fonts.Dispose();
        }
    }
}
