using System.Numerics;
using System.Runtime.InteropServices;
using Kelvo.Engine;
using SDL;
using static SDL.SDL3;

namespace Kelvo.Engine.Sdl;

public sealed unsafe partial class SdlBackend : IUIRenderer
{
    private const int AtlasPadding = 2;

    private readonly FontLibrary m_Fonts = new();
    private readonly Dictionary<GlyphFace, GlyphAtlas> m_Atlases = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GlyphFace, GlyphFace> m_SmallFaces = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, IntPtr> m_Textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, IntPtr> m_Files = new(StringComparer.Ordinal);
    private readonly Dictionary<Graphic, TextRun> m_RunsBySource = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Graphic, TextRun> m_RunsInUse = new(ReferenceEqualityComparer.Instance);
    private SDL_Vertex[] m_Vertices = new SDL_Vertex[256];
    private IGlyphMetrics? m_PreviousMetrics;
    private DrawList? m_Frame;
    private DrawList? m_OnScreen;
    private bool m_Stale = true;

    /// <summary>The draw list presented last.</summary>
    public DrawList? LastFrame => m_Frame;

    /// <summary>Frames drawn so far; a frame that shows the same as the one on screen is not drawn.</summary>
    public long FramesDrawn { get; private set; }

    public void Submit(DrawList frame) => m_Frame = frame;

    private void InitDrawing()
    {
        m_PreviousMetrics = TextMetrics.Provider;
        TextMetrics.Provider = new FaceGlyphMetrics(m_Fonts);
    }

    private bool NeedsDrawing() => m_Stale || !Same(m_Frame, m_OnScreen);

    private void DrawFrame()
    {
        var frame = m_Frame;
        m_OnScreen = frame;
        m_Stale = false;
        FramesDrawn++;
        Color32 clear = frame?.ClearColor ?? new Color(0, 0, 0);
        SDL_SetRenderDrawColor(m_Renderer, clear.R, clear.G, clear.B, 255);
        SDL_RenderClear(m_Renderer);
        if (frame is null)
        {
            return;
        }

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

        // Text runs of graphics that no longer draw are dropped.
        m_RunsBySource.Clear();
        foreach (var (source, run) in m_RunsInUse)
        {
            m_RunsBySource[source] = run;
        }

        m_RunsInUse.Clear();
    }

    /// <summary>Whether two draw lists draw the same picture (the same commands with the same vertices and glyphs).</summary>
    private static bool Same(DrawList? a, DrawList? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        if (a is null || b is null || a.ClearColor != b.ClearColor || a.ScreenWidth != b.ScreenWidth
            || a.ScreenHeight != b.ScreenHeight || a.Commands.Count != b.Commands.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Commands.Count; i++)
        {
            var x = a.Commands[i];
            var y = b.Commands[i];
            if (x.Kind != y.Kind || !ReferenceEquals(x.Texture, y.Texture) || !ReferenceEquals(x.Font, y.Font)
                || !SameItems(x.Positions, y.Positions) || !SameItems(x.Colors, y.Colors) || !SameItems(x.Uvs, y.Uvs)
                || !SameItems(x.Indices, y.Indices) || !SameItems(x.Glyphs, y.Glyphs))
            {
                return false;
            }
        }

        return true;
    }

    private static bool SameItems<T>(List<T> a, List<T> b) where T : unmanaged =>
        MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(a)).SequenceEqual(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(b)));

    private void DrawMesh(DrawCommand cmd)
    {
        if (cmd.Texture is RenderTexture)
        {
            // Nothing renders into the stand-in render textures, so they show nothing (as a cleared one would).
            return;
        }

        SDL_Texture* texture = null;
        if (cmd.Texture is not null)
        {
            texture = (SDL_Texture*)GpuTexture(cmd.Texture);
            if (texture == null)
            {
                return;
            }
        }

        var p = cmd.Positions;
        var c = cmd.Colors;
        var uv = cmd.Uvs;
        var count = p.Count;
        var indexCount = cmd.Indices.Count - cmd.Indices.Count % 3;
        if (count == 0 || indexCount == 0)
        {
            return;
        }

        var vertices = Vertices(count);
        for (var v = 0; v < count; v++)
        {
            var col = v < c.Count ? c[v] : new Color32(255, 255, 255, 255);
            // Mesh coordinates have v up; textures are stored top row first.
            var t = v < uv.Count ? uv[v] : Vector2.Zero;
            vertices[v] = new SDL_Vertex
            {
                position = new SDL_FPoint { x = p[v].X, y = p[v].Y },
                color = new SDL_FColor { r = col.R / 255f, g = col.G / 255f, b = col.B / 255f, a = col.A / 255f },
                tex_coord = new SDL_FPoint { x = t.X, y = 1f - t.Y },
            };
        }

        fixed (SDL_Vertex* vp = vertices)
        fixed (int* ip = CollectionsMarshal.AsSpan(cmd.Indices))
        {
            SDL_RenderGeometry(m_Renderer, texture, vp, count, ip, indexCount);
        }
    }

    private SDL_Vertex[] Vertices(int count)
    {
        if (m_Vertices.Length < count)
        {
            m_Vertices = new SDL_Vertex[Math.Max(count, m_Vertices.Length * 2)];
        }

        return m_Vertices;
    }

    private void DrawText(DrawCommand cmd)
    {
        var face = m_Fonts.Get(cmd.Font);
        if (face is null)
        {
            DrawFallbackText(cmd);
            return;
        }

        // Text drawn at half the base size or less comes from glyphs rasterised at half the size: filtering
        // that shrinks a glyph further would skip strokes.
        if (cmd.FontSize > 0 && cmd.FontSize * 2 <= face.BaseSize)
        {
            face = Small(face);
        }

        var atlas = Atlas(face);
        var run = Run(cmd, face, atlas);
        if (run.VertexCount > 0 && atlas.Texture != null)
        {
            fixed (SDL_Vertex* vp = run.Vertices)
            fixed (int* ip = run.Indices)
            {
                SDL_RenderGeometry(m_Renderer, atlas.Texture, vp, run.VertexCount, ip, run.VertexCount / 4 * 6);
            }
        }
    }

    /// <summary>The text's quads, kept from the frame before when the graphic drew the same glyphs with the same atlas.</summary>
    private TextRun Run(DrawCommand cmd, GlyphFace face, GlyphAtlas atlas)
    {
        if (cmd.Source is { } source && m_RunsBySource.TryGetValue(source, out var kept) && kept.Atlas == atlas
            && kept.AtlasVersion == atlas.Version && kept.Glyphs.AsSpan().SequenceEqual(CollectionsMarshal.AsSpan(cmd.Glyphs)))
        {
            m_RunsInUse[source] = kept;
            return kept;
        }

        foreach (var q in cmd.Glyphs)
        {
            face.Require(q.CodePoint);
        }

        atlas.Update(m_Renderer, face);
        var run = new TextRun(cmd.Glyphs.ToArray(), atlas, atlas.Version, cmd.Glyphs.Count);
        var n = 0;
        foreach (var q in cmd.Glyphs)
        {
            if (!face.TryGetGlyph(q.CodePoint, out var g) || g.Image.Data is null || !atlas.TryGet(q.CodePoint, out var rect))
            {
                continue;
            }

            // The glyph box is one em high; the face's line box is centred on it. The padding around each
            // glyph in the atlas is drawn too, so filtering fades its edges as it does inside.
            var k = q.Size / face.BaseSize;
            var lineTop = q.Y - (q.Size * face.LineHeightPerEm - q.Size) / 2;
            var left = q.X + (g.OffsetX - AtlasPadding) * k;
            var top = lineTop + (g.OffsetY - AtlasPadding) * k;
            var right = left + (g.Image.Width + 2 * AtlasPadding) * k;
            var bottom = top + (g.Image.Height + 2 * AtlasPadding) * k;
            var u0 = (rect.x - AtlasPadding) / (float)atlas.Size;
            var v0 = (rect.y - AtlasPadding) / (float)atlas.Size;
            var u1 = (rect.x + rect.w + AtlasPadding) / (float)atlas.Size;
            var v1 = (rect.y + rect.h + AtlasPadding) / (float)atlas.Size;
            var col = new SDL_FColor { r = q.Color.R / 255f, g = q.Color.G / 255f, b = q.Color.B / 255f, a = q.Color.A / 255f };
            run.Vertices[n] = Vertex(left, top, u0, v0, col);
            run.Vertices[n + 1] = Vertex(right, top, u1, v0, col);
            run.Vertices[n + 2] = Vertex(right, bottom, u1, v1, col);
            run.Vertices[n + 3] = Vertex(left, bottom, u0, v1, col);
            n += 4;
        }

        run.VertexCount = n;
        if (cmd.Source is not null)
        {
            m_RunsInUse[cmd.Source] = run;
        }

        return run;
    }

    private static SDL_Vertex Vertex(float x, float y, float u, float v, SDL_FColor color) => new()
    {
        position = new SDL_FPoint { x = x, y = y },
        color = color,
        tex_coord = new SDL_FPoint { x = u, y = v },
    };

    /// <summary>No face: the window library's built-in font, which has Latin letters only.</summary>
    private void DrawFallbackText(DrawCommand cmd)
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

    private GlyphAtlas Atlas(GlyphFace face)
    {
        if (!m_Atlases.TryGetValue(face, out var atlas))
        {
            atlas = new GlyphAtlas();
            m_Atlases[face] = atlas;
        }

        return atlas;
    }

    private IntPtr GpuTexture(Texture texture)
    {
        if (m_Textures.TryGetValue(texture, out var gpu))
        {
            return gpu;
        }

        gpu = texture switch
        {
            Texture2D { Pixels: { } rgba } t when rgba.Length >= t.Width * t.Height * 4 => FromPixels(new PixelImage(t.Width, t.Height, rgba)),
            Texture2D { FilePath: { } file } => FromFile(file),
            _ => IntPtr.Zero,
        };
        m_Textures[texture] = gpu;
        return gpu;
    }

    private IntPtr FromFile(string file)
    {
        if (!m_Files.TryGetValue(file, out var gpu))
        {
            var pixels = PixelImage.Load(file);
            gpu = pixels is null ? IntPtr.Zero : FromPixels(pixels);
            m_Files[file] = gpu;
        }

        return gpu;
    }

    private IntPtr FromPixels(PixelImage pixels)
    {
        var texture = SDL_CreateTexture(m_Renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, pixels.Width, pixels.Height);
        if (texture == null)
        {
            EngineLog.LogError($"A texture of {pixels.Width}x{pixels.Height} could not be made: {SDL_GetError()}");
            return IntPtr.Zero;
        }

        fixed (byte* data = pixels.Rgba)
        {
            SDL_UpdateTexture(texture, null, (IntPtr)data, pixels.Width * 4);
        }

        SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        return (IntPtr)texture;
    }

    private void ReleaseDrawing()
    {
        if (TextMetrics.Provider is FaceGlyphMetrics && m_PreviousMetrics is not null)
        {
            TextMetrics.Provider = m_PreviousMetrics;
        }

        foreach (var atlas in m_Atlases.Values)
        {
            atlas.Dispose();
        }

        m_Atlases.Clear();
        foreach (var small in m_SmallFaces.Values)
        {
            small.Dispose();
        }

        m_SmallFaces.Clear();
        foreach (var t in m_Textures.Values.Concat(m_Files.Values).Where(t => t != IntPtr.Zero).Distinct())
        {
            SDL_DestroyTexture((SDL_Texture*)t);
        }

        m_Textures.Clear();
        m_Files.Clear();
        m_RunsBySource.Clear();
        m_RunsInUse.Clear();
        m_Fonts.Dispose();
        m_Frame = null;
        m_OnScreen = null;
    }

    /// <summary>A text run's quads, four vertices a glyph.</summary>
    private sealed class TextRun
    {
        private static readonly Dictionary<int, int[]> s_Indices = new();

        public TextRun(GlyphQuad[] glyphs, GlyphAtlas atlas, int atlasVersion, int capacity)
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

        public int VertexCount { get; set; }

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

    /// <summary>
    /// A face's glyphs in one texture, white with the coverage as alpha, packed in rows. New glyphs are
    /// added where there is room; a full texture is made again twice as large.
    /// </summary>
    private sealed class GlyphAtlas : IDisposable
    {
        private readonly Dictionary<int, SDL_Rect> m_Rects = new();
        private int m_FaceVersion = -1;
        private int m_X = AtlasPadding;
        private int m_Y = AtlasPadding;
        private int m_RowHeight;

        public SDL_Texture* Texture { get; private set; }

        public int Size { get; private set; } = 1024;

        /// <summary>Goes up whenever glyphs move in the texture (it was made again).</summary>
        public int Version { get; private set; }

        public bool TryGet(int codePoint, out SDL_Rect rect) => m_Rects.TryGetValue(codePoint, out rect);

        /// <summary>Adds the face's glyphs that the texture lacks.</summary>
        public void Update(SDL_Renderer* renderer, GlyphFace face)
        {
            var glyphs = face.Glyphs;
            if (m_FaceVersion == face.Version && Texture != null)
            {
                return;
            }

            m_FaceVersion = face.Version;
            if (Texture == null && !Create(renderer))
            {
                return;
            }

            foreach (var (cp, g) in glyphs)
            {
                if (g.Image.Data is null || m_Rects.ContainsKey(cp))
                {
                    continue;
                }

                if (!Place(g.Image.Width, g.Image.Height, out var rect))
                {
                    // Full: start again in a texture twice the size, with every glyph.
                    Size *= 2;
                    Reset();
                    Update(renderer, face);
                    return;
                }

                Upload(g.Image, rect);
                m_Rects[cp] = rect;
            }
        }

        private bool Create(SDL_Renderer* renderer)
        {
            Texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, Size, Size);
            if (Texture == null)
            {
                EngineLog.LogError($"The glyph texture could not be made: {SDL_GetError()}");
                return false;
            }

            // Clear to transparent: the padding around each glyph is sampled at its edges.
            var clear = new byte[Size * Size * 4];
            fixed (byte* p = clear)
            {
                SDL_UpdateTexture(Texture, null, (IntPtr)p, Size * 4);
            }

            SDL_SetTextureBlendMode(Texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);
            SDL_SetTextureScaleMode(Texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            Version++;
            return true;
        }

        private bool Place(int w, int h, out SDL_Rect rect)
        {
            if (m_X + w + AtlasPadding > Size)
            {
                m_X = AtlasPadding;
                m_Y += m_RowHeight + 2 * AtlasPadding;
                m_RowHeight = 0;
            }

            rect = new SDL_Rect { x = m_X, y = m_Y, w = w, h = h };
            if (m_Y + h + AtlasPadding > Size || w + 2 * AtlasPadding > Size)
            {
                return false;
            }

            m_X += w + 2 * AtlasPadding;
            m_RowHeight = Math.Max(m_RowHeight, h);
            return true;
        }

        private void Upload(GlyphImage image, SDL_Rect rect)
        {
            var rgba = new byte[image.Width * image.Height * 4];
            for (var i = 0; i < image.Width * image.Height; i++)
            {
                rgba[i * 4] = 255;
                rgba[i * 4 + 1] = 255;
                rgba[i * 4 + 2] = 255;
                rgba[i * 4 + 3] = image.Data![i];
            }

            fixed (byte* p = rgba)
            {
                SDL_UpdateTexture(Texture, &rect, (IntPtr)p, image.Width * 4);
            }
        }

        private void Reset()
        {
            Dispose();
            m_Rects.Clear();
            m_FaceVersion = -1;
            m_X = AtlasPadding;
            m_Y = AtlasPadding;
            m_RowHeight = 0;
        }

        public void Dispose()
        {
            if (Texture != null)
            {
                SDL_DestroyTexture(Texture);
                Texture = null;
            }
        }
    }
}
