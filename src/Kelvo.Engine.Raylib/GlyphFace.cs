using System.Text;
using Raylib_cs;

namespace Kelvo.Engine.Raylib;

/// <summary>
/// The glyphs of one font face rasterised at a base size, only those in use. Asking for text with an
/// unseen code point marks the face stale; the next read rasterises the whole set again with it, so a
/// CJK face never loads its tens of thousands of glyphs. Sizes here are em sizes, as the UI gives them;
/// the rasteriser's own size is the line height (<see cref="PixelHeight"/>). Main thread only.
/// </summary>
public sealed unsafe class GlyphFace : IDisposable
{
    public const int DefaultBaseSize = 48;

    private readonly byte[] m_Data;
    private readonly SortedSet<int> m_Codepoints = new();
    private readonly Dictionary<int, int> m_Index = new();
    private GlyphInfo* m_Glyphs;
    private int m_Count;
    private bool m_Stale = true;

    public GlyphFace(byte[] fontData, string name, int baseSize = DefaultBaseSize)
    {
        m_Data = fontData;
        Name = name;
        BaseSize = baseSize;
        PixelHeight = Math.Max(1, (int)MathF.Round(baseSize * FontFileReader.LineHeightPerEm(fontData)));
        for (var cp = 32; cp < 127; cp++)
        {
            m_Codepoints.Add(cp);
        }
    }

    public string Name { get; }

    /// <summary>Em size the glyphs are rasterised at, in pixels.</summary>
    public int BaseSize { get; }

    /// <summary>Line height the glyphs are rasterised at (the rasteriser's font size), in pixels.</summary>
    public int PixelHeight { get; }

    /// <summary>Line height over em size.</summary>
    public float LineHeightPerEm => (float)PixelHeight / BaseSize;

    /// <summary>Goes up each time the glyph set is rasterised again; texture atlases follow it.</summary>
    public int Version { get; private set; }

    public int RequestedCount => m_Codepoints.Count;

    /// <summary>Opens a face from a font file (a face of a collection by index).</summary>
    public static GlyphFace Open(FontFileFace face, int baseSize = DefaultBaseSize) =>
        new(FontFileReader.ReadFace(face.Path, face.Index), Path.GetFileName(face.Path), baseSize);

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
        if (codePoint < 32 || (codePoint >= 0x7F && codePoint < 0xA0) || !m_Codepoints.Add(codePoint))
        {
            return false;
        }

        m_Stale = true;
        return true;
    }

    public bool TryGetGlyph(int codePoint, out GlyphInfo glyph)
    {
        EnsureBuilt();
        if (m_Glyphs != null && m_Index.TryGetValue(codePoint, out var i))
        {
            glyph = m_Glyphs[i];
            return true;
        }

        glyph = default;
        return false;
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

    /// <summary>The rasterised glyphs, for building a texture atlas; valid until the next rebuild.</summary>
    internal GlyphInfo* Glyphs(out int count)
    {
        EnsureBuilt();
        count = m_Count;
        return m_Glyphs;
    }

    public void EnsureBuilt()
    {
        if (!m_Stale)
        {
            return;
        }

        m_Stale = false;
        Release();
        var codepoints = m_Codepoints.ToArray();
        fixed (byte* data = m_Data)
        fixed (int* cps = codepoints)
        {
            m_Glyphs = Raylib_cs.Raylib.LoadFontData(data, m_Data.Length, PixelHeight, cps, codepoints.Length, FontType.Default);
        }

        if (m_Glyphs == null)
        {
            EngineLog.LogError($"Font '{Name}' could not be read; its text is not drawn.");
            return;
        }

        m_Count = codepoints.Length;
        for (var i = 0; i < m_Count; i++)
        {
            m_Index[m_Glyphs[i].Value] = i;
        }

        Version++;
    }

    private void Release()
    {
        if (m_Glyphs != null)
        {
            Raylib_cs.Raylib.UnloadFontData(m_Glyphs, m_Count);
            m_Glyphs = null;
        }

        m_Count = 0;
        m_Index.Clear();
    }

    public void Dispose()
    {
        Release();
        m_Stale = false;
    }
}
