using System.Runtime.InteropServices;
using Kelvo.Engine;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Engine.Sdl;

/// <summary>
/// Draws text commands with the renderer: glyphs from the command's face through the face's atlas, or the window
/// library's built-in font when there is no face. A graphic's run is kept while it draws the same glyphs.
/// </summary>
internal sealed unsafe class TextDrawer
{
    private readonly SDL_Renderer* m_Renderer;
    private readonly FontLibrary m_Fonts;
    private readonly Dictionary<GlyphFace, (GlyphAtlas Atlas, SdlGlyphTexture Texture)> m_Atlases = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GlyphFace, GlyphFace> m_SmallFaces = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Graphic, TextRun> m_RunsBySource = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Graphic, TextRun> m_RunsInUse = new(ReferenceEqualityComparer.Instance);

    public TextDrawer(SDL_Renderer* renderer, FontLibrary fonts)
    {
        m_Renderer = renderer;
        m_Fonts = fonts;
    }

    public void Draw(DrawCommand cmd)
    {
        var face = m_Fonts.Get(cmd.Font);
        if (face is null)
        {
            DrawFallback(cmd);
            return;
        }

        // Text drawn at half the base size or less comes from glyphs rasterised at half the size: filtering
        // that shrinks a glyph further would skip strokes.
        if (cmd.FontSize > 0 && cmd.FontSize * 2 <= face.BaseSize)
        {
            face = Small(face);
        }

        var (atlas, texture) = Atlas(face);
        var run = Run(cmd, face, atlas);
        if (run.VertexCount > 0 && texture.Handle != null)
        {
            fixed (SDL_Vertex* vp = run.Vertices)
            fixed (int* ip = run.Indices)
            {
                SDL_RenderGeometry(m_Renderer, texture.Handle, vp, run.VertexCount, ip, run.VertexCount / 4 * 6);
            }
        }
    }

    /// <summary>Drops the runs of graphics that drew nothing since the last call; called once a frame.</summary>
    public void EndFrame()
    {
        m_RunsBySource.Clear();
        foreach (var (source, run) in m_RunsInUse)
        {
            m_RunsBySource[source] = run;
        }

        m_RunsInUse.Clear();
    }

    /// <summary>The text's quads, kept from the frame before when the graphic drew the same glyphs with the same atlas.</summary>
    private TextRun Run(DrawCommand cmd, GlyphFace face, GlyphAtlas atlas)
    {
        if (cmd.Source is { } source && m_RunsBySource.TryGetValue(source, out var kept)
            && kept.Shows(CollectionsMarshal.AsSpan(cmd.Glyphs), atlas))
        {
            m_RunsInUse[source] = kept;
            return kept;
        }

        foreach (var q in cmd.Glyphs)
        {
            face.Require(q.CodePoint);
        }

        atlas.Update(face);
        var run = TextRun.Build(cmd.Glyphs, face, atlas);
        if (cmd.Source is not null)
        {
            m_RunsInUse[cmd.Source] = run;
        }

        return run;
    }

    /// <summary>No face: the window library's built-in font, which has Latin letters only.</summary>
    private void DrawFallback(DrawCommand cmd)
    {
        const float cell = SDL_DEBUG_TEXT_FONT_CHARACTER_SIZE;
        Span<byte> one = stackalloc byte[2];
        foreach (var q in cmd.Glyphs)
        {
            if (q.CodePoint is < 33 or > 126)
            {
                continue;
            }

            var scale = Math.Max(0.1f, q.Size / cell);
            SDL_SetRenderScale(m_Renderer, scale, scale);
            SDL_SetRenderDrawColor(m_Renderer, q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            one[0] = (byte)q.CodePoint;
            one[1] = 0;
            fixed (byte* s = one)
            {
                SDL_RenderDebugText(m_Renderer, q.X / scale, q.Y / scale, s);
            }
        }

        SDL_SetRenderScale(m_Renderer, 1, 1);
    }

    private GlyphFace Small(GlyphFace face)
    {
        if (!m_SmallFaces.TryGetValue(face, out var small))
        {
            small = face.AtSize(face.BaseSize / 2);
            m_SmallFaces[face] = small;
        }

        return small;
    }

    private (GlyphAtlas Atlas, SdlGlyphTexture Texture) Atlas(GlyphFace face)
    {
        if (!m_Atlases.TryGetValue(face, out var entry))
        {
            var texture = new SdlGlyphTexture(m_Renderer);
            entry = (new GlyphAtlas(texture), texture);
            m_Atlases[face] = entry;
        }

        return entry;
    }

    /// <summary>Frees the atlases' textures and the half-size faces; the library's faces are its own.</summary>
    public void Release()
    {
        foreach (var (atlas, _) in m_Atlases.Values)
        {
            atlas.Dispose();
        }

        m_Atlases.Clear();
        foreach (var small in m_SmallFaces.Values)
        {
            small.Dispose();
        }

        m_SmallFaces.Clear();
        m_RunsBySource.Clear();
        m_RunsInUse.Clear();
    }
}
