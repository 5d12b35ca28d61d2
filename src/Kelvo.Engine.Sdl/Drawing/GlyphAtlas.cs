namespace Kelvo.Engine.Sdl;

/// <summary>A glyph's place in an atlas, in pixels from the top-left corner.</summary>
public readonly record struct AtlasRect(int X, int Y, int Width, int Height);

/// <summary>
/// A face's glyphs packed in rows on one square texture, with a clear margin around each. New glyphs are added
/// where there is room; when one does not fit, the texture is made again twice as large with every glyph.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    /// <summary>Clear pixels around each glyph, so that filtering at its edges samples nothing of its neighbours.</summary>
    public const int Padding = 2;

    public const int InitialSize = 1024;

    private readonly IGlyphAtlasTexture m_Texture;
    private readonly Dictionary<int, AtlasRect> m_Rects = new();
    private bool m_HasTexture;
    private int m_GlyphsVersion = -1;
    private int m_X = Padding;
    private int m_Y = Padding;
    private int m_RowHeight;

    public GlyphAtlas(IGlyphAtlasTexture texture, int size = InitialSize)
    {
        m_Texture = texture;
        Size = size;
    }

    /// <summary>The texture's width and height.</summary>
    public int Size { get; private set; }

    /// <summary>Goes up whenever glyphs move in the texture (it was made again).</summary>
    public int Version { get; private set; }

    public bool TryGet(int codePoint, out AtlasRect rect) => m_Rects.TryGetValue(codePoint, out rect);

    /// <summary>Adds the face's glyphs that the texture lacks.</summary>
    public void Update(GlyphFace face)
    {
        // Reading the glyphs rasterises those pending, which moves the face's version on.
        var glyphs = face.Glyphs;
        Update(glyphs, face.Version);
    }

    /// <summary>
    /// Adds the glyphs that the texture lacks; glyphs without an image take no room. The version of the glyphs
    /// (which goes up whenever glyphs are added) spares walking them when nothing is new.
    /// </summary>
    public void Update(IReadOnlyDictionary<int, GlyphInfo> glyphs, int glyphsVersion)
    {
        if (m_GlyphsVersion == glyphsVersion && m_HasTexture)
        {
            return;
        }

        m_GlyphsVersion = glyphsVersion;
        if (!m_HasTexture && !CreateTexture())
        {
            return;
        }

        while (!AddMissing(glyphs))
        {
            // Full: start again in a texture twice the size, with every glyph.
            Size *= 2;
            Clear();
            if (!CreateTexture())
            {
                return;
            }
        }
    }

    private bool AddMissing(IReadOnlyDictionary<int, GlyphInfo> glyphs)
    {
        foreach (var (cp, g) in glyphs)
        {
            if (g.Image.Data is null || m_Rects.ContainsKey(cp))
            {
                continue;
            }

            if (!Place(g.Image.Width, g.Image.Height, out var rect))
            {
                return false;
            }

            m_Texture.Upload(g.Image, rect);
            m_Rects[cp] = rect;
        }

        return true;
    }

    private bool CreateTexture()
    {
        m_HasTexture = m_Texture.Create(Size);
        if (m_HasTexture)
        {
            Version++;
        }

        return m_HasTexture;
    }

    /// <summary>Takes room for a glyph at the end of the current row, or at the start of the next.</summary>
    private bool Place(int w, int h, out AtlasRect rect)
    {
        if (m_X + w + Padding > Size)
        {
            m_X = Padding;
            m_Y += m_RowHeight + 2 * Padding;
            m_RowHeight = 0;
        }

        rect = new AtlasRect(m_X, m_Y, w, h);
        if (m_Y + h + Padding > Size || w + 2 * Padding > Size)
        {
            return false;
        }

        m_X += w + 2 * Padding;
        m_RowHeight = Math.Max(m_RowHeight, h);
        return true;
    }

    private void Clear()
    {
        Dispose();
        m_Rects.Clear();
        m_X = Padding;
        m_Y = Padding;
        m_RowHeight = 0;
    }

    public void Dispose()
    {
        if (m_HasTexture)
        {
            m_Texture.Release();
            m_HasTexture = false;
        }
    }
}
