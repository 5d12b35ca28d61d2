/*
 * Replays a submitted draw list as raylib calls. Submit only stores the list; DrawFrame then walks
 * its commands in order, so later ones land on top, sending text through one glyph atlas per face
 * and meshes through uploaded textures. Atlases and textures are made the first time a command
 * needs them and kept across frames. InitDrawing and ReleaseDrawing bracket all of this, and both
 * the uploads and the release need the window's graphics context to exist.
 */
using System.Numerics;
using Kelvo.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Kelvo.Engine.Raylib;

public sealed unsafe partial class RaylibBackend : IUIRenderer
{
    private readonly FontLibrary m_Fonts = new();
    private readonly Dictionary<GlyphFace, (RlFont Font, int Version)> m_Atlases = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null value records a texture that has nothing to show, so the upload or load is not tried
    /// again each frame. Keys compare by reference, and an entry stays until ReleaseDrawing.
    /// </summary>
    private readonly Dictionary<Texture, RlTexture?> m_Textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by path, so several engine textures that name the same file share one GPU texture.
    /// </summary>
    private readonly Dictionary<string, RlTexture?> m_Files = new(StringComparer.Ordinal);
    private IGlyphMetrics? m_PreviousMetrics;
    private DrawList? m_Frame;

    /// <summary>The draw list presented last.</summary>
    public DrawList? LastFrame => m_Frame;

    public void Submit(DrawList frame) => m_Frame = frame;

    private void InitDrawing()
    {
        // The metrics read from the same font library that DrawText uses, so text is measured with
        // the faces it is drawn with. The earlier provider is kept for ReleaseDrawing to put back.
        m_PreviousMetrics = TextMetrics.Provider;
        TextMetrics.Provider = new FaceGlyphMetrics(m_Fonts);
    }

    /// <summary>
    /// Draws the stored list again when no new one was submitted since the last frame; before the
    /// first Submit it draws nothing.
    /// </summary>
    private void DrawFrame()
    {
        var frame = m_Frame;
        if (frame is null)
        {
            return;
        }

        Color32 clear = frame.ClearColor;
        RL.ClearBackground(new RlColor(clear.R, clear.G, clear.B, (byte)255));
        // UI meshes come in either winding.
        Rlgl.DisableBackfaceCulling();
        foreach (var cmd in frame.Commands)
        {
            if (cmd.Kind == DrawKind.Text)
            {
                DrawText(cmd);
            }
            else
            {
                DrawMesh(cmd);
            }
        }

        // Triangles are only queued until the batch is flushed. Flushing here draws them while
        // culling is still off; after the next line, one of the two windings would vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawMesh(DrawCommand cmd)
    {
        if (cmd.Texture is RenderTexture)
        {
            // Nothing renders into the stand-in render textures, so they show nothing (as a cleared one would).
            return;
        }

        uint textureId;
        if (cmd.Texture is null)
        {
            // An untextured mesh samples raylib's plain white default texture, which leaves its
            // vertex colours unchanged.
            textureId = Rlgl.GetTextureIdDefault();
        }
        else if (GpuTexture(cmd.Texture) is { } t)
        {
            textureId = t.Id;
        }
        else
        {
            return;
        }

        var p = cmd.Positions;
        var c = cmd.Colors;
        var uv = cmd.Uvs;
        var idx = cmd.Indices;
        // Flushes what is already queued when this mesh's vertices would not fit behind it, before
        // the mesh sets its own texture and primitive.
        Rlgl.CheckRenderBatchLimit(idx.Count);
        // Starting a primitive resets the texture of a fresh draw call and a texture change can open one in
        // a stale mode: texture, primitive, texture again leaves one triangle call with this texture.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        // Sends one vertex per index, so a shared corner is sent again for each triangle. Indices
        // beyond the last whole triangle are dropped: with 7 indices, 7 - 7 % 3 = 6 are drawn.
        for (var i = 0; i < idx.Count - idx.Count % 3; i++)
        {
            // Every index used needs a position and a colour. Only the texture coordinate may be
            // missing; it then counts as (0, 0) and is sent as (0, 1) after the flip.
            var v = idx[i];
            var col = c[v];
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            // Mesh coordinates have v up; textures are stored top row first.
            var t = v < uv.Count ? uv[v] : Vector2.Zero;
            Rlgl.TexCoord2f(t.X, 1f - t.Y);
            Rlgl.Vertex2f(p[v].X, p[v].Y);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(DrawCommand cmd)
    {
        var face = m_Fonts.Get(cmd.Font);
        if (face is null)
        {
            // No face: the built-in font, which has Latin letters only.
            var fallback = RL.GetFontDefault();
            foreach (var q in cmd.Glyphs)
            {
                RL.DrawTextCodepoint(fallback, q.CodePoint, new Vector2(q.X, q.Y), q.Size, ToRl(q.Color));
            }

            return;
        }

        // All code points are requested before the atlas is fetched, so a command with many new
        // glyphs rebuilds it once at most.
        foreach (var q in cmd.Glyphs)
        {
            face.Require(q.CodePoint);
        }

        var font = Atlas(face);
        foreach (var q in cmd.Glyphs)
        {
            // The glyph box is one em high; the face's line box is centred on it.
            var lineHeight = q.Size * face.LineHeightPerEm;
            // raylib scales a glyph by the size passed over BaseSize, so the line height is
            // passed, not the em size. With a size of 20 and 1.2 line heights per em, the line box
            // is 24 high and starts (24 - 20) / 2 = 2 pixels above the glyph box.
            RL.DrawTextCodepoint(font, q.CodePoint, new Vector2(q.X, q.Y - (lineHeight - q.Size) / 2), lineHeight, ToRl(q.Color));
        }
    }

    /// <summary>The face's texture atlas, built again when the face rasterised new glyphs.</summary>
    private RlFont Atlas(GlyphFace face)
    {
        // Has to come before the version is compared, so that glyphs requested just now count as a
        // change.
        face.EnsureBuilt();
        if (m_Atlases.TryGetValue(face, out var entry) && entry.Version == face.Version)
        {
            return entry.Font;
        }

        // Overwriting the entry alone would leak the stale atlas's texture and rectangles.
        if (m_Atlases.Remove(face, out var old))
        {
            ReleaseAtlas(old.Font);
        }

        var glyphs = face.Glyphs(out var count);
        var font = new RlFont { BaseSize = face.PixelHeight, GlyphCount = count, GlyphPadding = 4, Glyphs = glyphs };
        // A face without glyphs gets a font with texture id 0 and null rectangles, which is cached
        // all the same; ReleaseAtlas checks for both.
        if (glyphs != null && count > 0)
        {
            Rectangle* recs = null;
            // raylib allocates the rectangles here, and ReleaseAtlas frees them. The padding must
            // equal the font's GlyphPadding, because drawing widens each source rectangle by that
            // amount.
            var image = RL.GenImageFontAtlas(glyphs, &recs, count, face.PixelHeight, font.GlyphPadding, 0);
            var texture = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            // Mipmaps keep small text smooth when the atlas is drawn well below its size.
            RL.GenTextureMipmaps(ref texture);
            RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            font.Texture = texture;
            font.Recs = recs;
        }

        m_Atlases[face] = (font, face.Version);
        return font;
    }

    private static void ReleaseAtlas(RlFont font)
    {
        // The glyphs belong to the face; only the texture and the rectangles are the atlas's.
        if (font.Texture.Id != 0)
        {
            RL.UnloadTexture(font.Texture);
        }

        if (font.Recs != null)
        {
            RL.MemFree(font.Recs);
        }
    }

    /// <summary>
    /// Pixels in memory win over a file path, provided the array holds four bytes per pixel: 64 by
    /// 32 needs at least 8192. A shorter array falls through to the path, and a texture with
    /// neither gives null, which makes DrawMesh skip the command.
    /// </summary>
    private RlTexture? GpuTexture(Texture texture)
    {
        if (m_Textures.TryGetValue(texture, out var gpu))
        {
            return gpu;
        }

        gpu = texture switch
        {
            Texture2D { Pixels: { } rgba } t when rgba.Length >= t.Width * t.Height * 4 => FromPixels(new PixelImage(t.Width, t.Height, rgba)),
            Texture2D { FilePath: { } file } => FromFile(file),
            _ => null,
        };
        m_Textures[texture] = gpu;
        return gpu;
    }

    private RlTexture? FromFile(string file)
    {
        if (!m_Files.TryGetValue(file, out var gpu))
        {
            var pixels = PixelImage.Load(file);
            gpu = pixels is null ? null : FromPixels(pixels);
            // A failed load is stored as null too, so the file is read once only.
            m_Files[file] = gpu;
        }

        return gpu;
    }

    private static RlTexture? FromPixels(PixelImage pixels)
    {
        // The image borrows the managed array, which stays pinned just for this block. The upload
        // copies the pixels to the GPU, and UnloadImage must not be called on memory that raylib
        // did not allocate.
        fixed (byte* data = pixels.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = pixels.Width,
                Height = pixels.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = RL.LoadTextureFromImage(image);
            // Id 0 is raylib's sign that the upload failed.
            if (texture.Id == 0)
            {
                return null;
            }

            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    private static RlColor ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);

    private void ReleaseDrawing()
    {
        // Puts the earlier provider back only while a FaceGlyphMetrics is still installed, so a
        // different kind set in the meantime is left alone.
        if (TextMetrics.Provider is FaceGlyphMetrics && m_PreviousMetrics is not null)
        {
            TextMetrics.Provider = m_PreviousMetrics;
        }

        foreach (var (font, _) in m_Atlases.Values)
        {
            ReleaseAtlas(font);
        }

        m_Atlases.Clear();
        // A file's texture sits in m_Files and under each engine texture that uses it. Two
        // textures of one file make three entries with one id, which must be unloaded once; OfType
        // drops the nulls.
        foreach (var t in m_Textures.Values.Concat(m_Files.Values).OfType<RlTexture>().DistinctBy(t => t.Id))
        {
            RL.UnloadTexture(t);
        }

        m_Textures.Clear();
        m_Files.Clear();
        // Comes after the atlases, whose fonts point at glyphs that the faces own.
        m_Fonts.Dispose();
        m_Frame = null;
    }
}
