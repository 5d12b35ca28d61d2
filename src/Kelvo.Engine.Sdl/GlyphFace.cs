using StbTrueTypeSharp;

namespace Kelvo.Engine.Sdl;

/// <summary>A glyph's coverage bitmap, one byte a pixel, rows top first.</summary>
public readonly record struct GlyphImage(byte[]? Data, int Width, int Height);

/// <summary>One rasterised glyph: its bitmap, its offset from the pen at the line top and its advance, in base-size pixels.</summary>
public readonly record struct GlyphInfo(int Value, int OffsetX, int OffsetY, int AdvanceX, GlyphImage Image);

/// <summary>
/// The glyphs of one font face rasterised at a base size, only those in use. Asking for text with an
/// unseen code point rasterises just that glyph and moves <see cref="Version"/> on, so a CJK face never
/// loads its tens of thousands of glyphs. Sizes here are em sizes, as the UI gives them; the rasteriser's
/// own size is the line height (<see cref="PixelHeight"/>). Main thread only.
/// </summary>
public sealed unsafe class GlyphFace : IDisposable
{
    public const int DefaultBaseSize = 48;

    private readonly byte[] m_Data;
    private readonly StbTrueType.stbtt_fontinfo? m_Font;
    private readonly float m_Scale;
    private readonly int m_Ascent;
    private readonly Dictionary<int, GlyphInfo> m_Glyphs = new();
    private readonly List<int> m_Pending = new();

    public GlyphFace(byte[] fontData, string name, int baseSize = DefaultBaseSize)
    {
        m_Data = fontData;
        Name = name;
        BaseSize = baseSize;
        PixelHeight = Math.Max(1, (int)MathF.Round(baseSize * FontFileReader.LineHeightPerEm(fontData)));
        m_Font = StbTrueType.CreateFont(fontData, 0);
        if (m_Font is null)
        {
            EngineLog.LogError($"Font '{Name}' could not be read; its text is not drawn.");
        }
        else
        {
            m_Scale = StbTrueType.stbtt_ScaleForPixelHeight(m_Font, PixelHeight);
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(m_Font, &ascent, &descent, &lineGap);
            m_Ascent = (int)(ascent * m_Scale);
        }

        for (var cp = 32; cp < 127; cp++)
        {
            m_Pending.Add(cp);
        }
    }

    public string Name { get; }

    /// <summary>Em size the glyphs are rasterised at, in pixels.</summary>
    public int BaseSize { get; }

    /// <summary>Line height the glyphs are rasterised at (the rasteriser's font size), in pixels.</summary>
    public int PixelHeight { get; }

    /// <summary>Line height over em size.</summary>
    public float LineHeightPerEm => (float)PixelHeight / BaseSize;

    /// <summary>Goes up each time glyphs are added; texture atlases follow it.</summary>
    public int Version { get; private set; }

    public int RequestedCount => m_Glyphs.Count + m_Pending.Count;

    /// <summary>Every glyph rasterised so far.</summary>
    public IReadOnlyDictionary<int, GlyphInfo> Glyphs
    {
        get
        {
            EnsureBuilt();
            return m_Glyphs;
        }
    }

    /// <summary>Opens a face from a font file (a face of a collection by index).</summary>
    public static GlyphFace Open(FontFileFace face, int baseSize = DefaultBaseSize) =>
        new(FontFileReader.ReadFace(face.Path, face.Index), Path.GetFileName(face.Path), baseSize);

    /// <summary>The same face rasterised at another base size.</summary>
    public GlyphFace AtSize(int baseSize) => new(m_Data, Name, baseSize);

    /// <summary>Makes the code points of the text part of the set; true when any was new.</summary>
    public bool Require(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            added |= Require(rune.Value);
        }

        return added;
    }

    public bool Require(int codePoint)
    {
        if (codePoint < 32 || (codePoint >= 0x7F && codePoint < 0xA0) || m_Glyphs.ContainsKey(codePoint) || m_Pending.Contains(codePoint))
        {
            return false;
        }

        m_Pending.Add(codePoint);
        return true;
    }

    public bool TryGetGlyph(int codePoint, out GlyphInfo glyph)
    {
        EnsureBuilt();
        return m_Glyphs.TryGetValue(codePoint, out glyph);
    }

    /// <summary>Horizontal advance at an em size; code points never asked for are added first.</summary>
    public float Advance(int codePoint, float fontSize)
    {
        Require(codePoint);
        if (!TryGetGlyph(codePoint, out var g))
        {
            return 0;
        }

        var advance = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
        return advance * fontSize / BaseSize;
    }

    /// <summary>Rasterises the glyphs asked for since the last read.</summary>
    public void EnsureBuilt()
    {
        if (m_Pending.Count == 0)
        {
            return;
        }

        if (m_Font is null)
        {
            m_Pending.Clear();
            return;
        }

        foreach (var cp in m_Pending)
        {
            m_Glyphs[cp] = Rasterise(cp);
        }

        m_Pending.Clear();
        Version++;
    }

    private GlyphInfo Rasterise(int codePoint)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetCodepointHMetrics(m_Font!, codePoint, &advance, &bearing);
        var advanceX = (int)(advance * m_Scale);
        if (codePoint == 32 || StbTrueType.stbtt_FindGlyphIndex(m_Font!, codePoint) == 0)
        {
            // A space (or a glyph the face lacks) advances the pen and draws nothing.
            return new GlyphInfo(codePoint, 0, m_Ascent, advanceX, new GlyphImage(null, codePoint == 32 ? advanceX : 0, PixelHeight));
        }

        int w, h, x, y;
        var bitmap = StbTrueType.stbtt_GetCodepointBitmap(m_Font!, m_Scale, m_Scale, codePoint, &w, &h, &x, &y);
        byte[]? data = null;
        if (bitmap != null)
        {
            data = new ReadOnlySpan<byte>(bitmap, w * h).ToArray();
            StbTrueType.stbtt_FreeBitmap(bitmap, null);
        }

        return new GlyphInfo(codePoint, x, y + m_Ascent, advanceX, new GlyphImage(data, data is null ? 0 : w, data is null ? 0 : h));
    }

    public void Dispose()
    {
        m_Glyphs.Clear();
        m_Pending.Clear();
        (m_Font as IDisposable)?.Dispose();
    }
}
