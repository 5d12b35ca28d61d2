namespace Kelvo.Engine;

/// <summary>Glyph advances for text layout. The window backend installs real font metrics.</summary>
public interface IGlyphMetrics
{
    /// <summary>Makes sure every glyph of the text can be measured and drawn.</summary>
    void Prepare(Font? font, string text);

    /// <summary>Horizontal advance of a code point at a font size, in the same units as the size.</summary>
    float Advance(Font? font, int codePoint, float fontSize);
}

/// <summary>Estimated advances: wide (CJK, full-width) glyphs one em, the rest a little over half.</summary>
public sealed class EstimatedGlyphMetrics : IGlyphMetrics
{
    public void Prepare(Font? font, string text)
    {
    }

    public float Advance(Font? font, int codePoint, float fontSize) =>
        TextMetrics.IsWide(codePoint) ? fontSize : codePoint == ' ' ? fontSize * 0.3f : fontSize * 0.55f;
}

public static class TextMetrics
{
    // Each host measures with its own backend's fonts.
    private sealed class HostFields
    {
        public IGlyphMetrics Provider = new EstimatedGlyphMetrics();
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static IGlyphMetrics Provider
    {
        get => Host.Provider;
        set => Host.Provider = value;
    }

    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
