using System.Numerics;
using Kelvo.Engine;
using SDL;

namespace Kelvo.Engine.Sdl;

/// <summary>A text command's quads, four vertices a glyph, cut from one glyph atlas as it stood.</summary>
internal sealed class TextRun
{
    private static readonly Dictionary<int, int[]> s_Indices = new();

    private TextRun(GlyphQuad[] glyphs, GlyphAtlas atlas, int atlasVersion, int capacity)
    {
        Glyphs = glyphs;
        Atlas = atlas;
        AtlasVersion = atlasVersion;
        Vertices = new SDL_Vertex[capacity * 4];
        Indices = QuadIndices(capacity);
    }

    public GlyphQuad[] Glyphs { get; }

    public GlyphAtlas Atlas { get; }

    public int AtlasVersion { get; }

    public SDL_Vertex[] Vertices { get; }

    public int[] Indices { get; }

    public int VertexCount { get; private set; }

    /// <summary>Whether the run draws these glyphs as they are in the atlas now.</summary>
    public bool Shows(ReadOnlySpan<GlyphQuad> glyphs, GlyphAtlas atlas) =>
        Atlas == atlas && AtlasVersion == atlas.Version && Glyphs.AsSpan().SequenceEqual(glyphs);

    /// <summary>The quads of the glyphs that the atlas holds; the others (spaces, missing glyphs) draw nothing.</summary>
    public static TextRun Build(List<GlyphQuad> glyphs, GlyphFace face, GlyphAtlas atlas)
    {
        const int pad = GlyphAtlas.Padding;
        var run = new TextRun(glyphs.ToArray(), atlas, atlas.Version, glyphs.Count);
        var n = 0;
        foreach (var q in glyphs)
        {
            if (!face.TryGetGlyph(q.CodePoint, out var g) || g.Image.Data is null || !atlas.TryGet(q.CodePoint, out var rect))
            {
                continue;
            }

            // The glyph box is one em high; the face's line box is centred on it. The padding around each
            // glyph in the atlas is drawn too, so filtering fades its edges as it does inside.
            var k = q.Size / face.BaseSize;
            var lineTop = q.Y - (q.Size * face.LineHeightPerEm - q.Size) / 2;
            var left = q.X + (g.OffsetX - pad) * k;
            var top = lineTop + (g.OffsetY - pad) * k;
            var right = left + (g.Image.Width + 2 * pad) * k;
            var bottom = top + (g.Image.Height + 2 * pad) * k;
            var u0 = (rect.X - pad) / (float)atlas.Size;
            var v0 = (rect.Y - pad) / (float)atlas.Size;
            var u1 = (rect.X + rect.Width + pad) / (float)atlas.Size;
            var v1 = (rect.Y + rect.Height + pad) / (float)atlas.Size;
            var col = new SDL_FColor { r = q.Color.R / 255f, g = q.Color.G / 255f, b = q.Color.B / 255f, a = q.Color.A / 255f };
            run.Vertices[n] = Vertex(left, top, u0, v0, col);
            run.Vertices[n + 1] = Vertex(right, top, u1, v0, col);
            run.Vertices[n + 2] = Vertex(right, bottom, u1, v1, col);
            run.Vertices[n + 3] = Vertex(left, bottom, u0, v1, col);
            n += 4;
        }

        run.VertexCount = n;
        return run;
    }

    private static SDL_Vertex Vertex(float x, float y, float u, float v, SDL_FColor color) => new()
    {
        position = new SDL_FPoint { x = x, y = y },
        color = color,
        tex_coord = new SDL_FPoint { x = u, y = v },
    };

    private static int[] QuadIndices(int quads)
    {
        // Shared by every run of the same length or shorter.
        var size = Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, quads)));
        if (!s_Indices.TryGetValue(size, out var indices))
        {
            indices = new int[size * 6];
            for (var i = 0; i < size; i++)
            {
                indices[i * 6] = i * 4;
                indices[i * 6 + 1] = i * 4 + 1;
                indices[i * 6 + 2] = i * 4 + 2;
                indices[i * 6 + 3] = i * 4;
                indices[i * 6 + 4] = i * 4 + 2;
                indices[i * 6 + 5] = i * 4 + 3;
            }

            s_Indices[size] = indices;
        }

        return indices;
    }
}
