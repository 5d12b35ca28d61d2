/*
 * Lays a string out into lines of code points and emits a quad for each glyph other than the
 * space. OnPopulateMesh asks Layout for the lines and their widths, positions them by the
 * alignment, and passes each glyph to AddGlyph. The code point travels in the second UV channel of
 * the vertices, where UIRuntime reads it back to build glyph commands. Property setters that
 * affect the mesh mark the vertices dirty, so the layout is redone on the next rebuild.
 */
using System.Numerics;
using System.Text;

namespace Kelvo.Engine;

[System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<TextAnchor>))]
public enum TextAnchor
{
    /// <summary>
    /// The order of the members matters: OnPopulateMesh takes the row from the value divided by 3
    /// and the column from the remainder, so MiddleRight (5) gives row 1, column 2.
    /// </summary>
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label. Its mesh is one quad per visible glyph, laid out in lines (wrapped at the rectangle's
/// width); the first triangle of each quad carries the code point, so mesh effects copy glyphs too.
/// </summary>
public class Text : MaskableGraphic
{
    [Serialized]
    private string m_Text = string.Empty;

    [Serialized]
    private int m_FontSize = 14;

    [Serialized]
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;

    private Font? m_Font;

    public string text
    {
        get => m_Text;
        set
        {
            // Null is stored as an empty string, so the layout code can use the text without null
            // checks.
            value ??= string.Empty;
            if (m_Text == value)
            {
                return;
            }

            m_Text = value;
            SetVerticesDirty();
        }
    }

    public Font? Font
    {
        get => m_Font;
        set
        {
            m_Font = value;
            SetVerticesDirty();
        }
    }

    public int FontSize
    {
        get => m_FontSize;
        set
        {
            m_FontSize = value;
            SetVerticesDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => m_Alignment;
        set
        {
            m_Alignment = value;
            SetVerticesDirty();
        }
    }

    public float LineSpacing { get; set; } = 1f;

    public bool Wrap { get; set; } = true;

    public override bool IsTextMesh => true;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (m_Text.Length == 0 || m_FontSize <= 0)
        {
            return;
        }

        TextMetrics.Provider.Prepare(m_Font, m_Text);
        var r = GetPixelAdjustedRect();
        var lines = Layout(r.Width);
        var lineHeight = m_FontSize * 1.3f * LineSpacing;
        var total = lines.Count * lineHeight;
        var v = (int)m_Alignment / 3;
        var h = (int)m_Alignment % 3;
        // Y points up, so this is the upper edge of the text block. Centred text 40 high in a
        // rectangle 100 high starts at 70 above its bottom, leaving 30 on both sides.
        var top = v switch
        {
            0 => r.Y + r.Height,
            1 => r.Y + (r.Height + total) / 2,
            _ => r.Y + total,
        };
        Color32 color = Color;
        for (var li = 0; li < lines.Count; li++)
        {
            var (cps, width) = lines[li];
            var x = h switch
            {
                0 => r.X,
                1 => r.X + (r.Width - width) / 2,
                _ => r.X + r.Width - width,
            };
            var lineTop = top - li * lineHeight;
            // Splits the line's spare height evenly: 20-unit glyphs in a 26-unit line start 3
            // units below its top.
            var glyphTop = lineTop - (lineHeight - m_FontSize) / 2;
            foreach (var cp in cps)
            {
                var adv = TextMetrics.Provider.Advance(m_Font, cp, m_FontSize);
                // A space moves the pen but adds no quad.
                if (cp != ' ')
                {
                    AddGlyph(vh, cp, x, glyphTop - m_FontSize, adv, m_FontSize, color);
                }

                x += adv;
            }
        }
    }

    private static void AddGlyph(VertexHelper vh, int cp, float x, float y, float w, float hgt, Color32 color)
    {
        var s = vh.CurrentVertCount;
        // X holds the code point and Y = 1 marks the vertex as part of a glyph's first triangle.
        var mark = new Vector2(cp, 1);
        vh.AddVert(new UIVertex { Position = new Vector3(x, y + hgt, 0), Color = color, Uv0 = new Vector2(0, 1), Uv1 = mark });
        vh.AddVert(new UIVertex { Position = new Vector3(x + w, y + hgt, 0), Color = color, Uv0 = new Vector2(1, 1), Uv1 = mark });
        vh.AddVert(new UIVertex { Position = new Vector3(x + w, y, 0), Color = color, Uv0 = new Vector2(1, 0), Uv1 = mark });
        // Y = 0 on this corner leaves the second triangle unmarked, so UIRuntime counts the quad
        // as one glyph. The three marked corners already span the whole quad.
        vh.AddVert(new UIVertex { Position = new Vector3(x, y, 0), Color = color, Uv0 = new Vector2(0, 0), Uv1 = new Vector2(cp, 0) });
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }

    private List<(List<int> CodePoints, float Width)> Layout(float maxWidth)
    {
        var lines = new List<(List<int>, float)>();
        // Each line break yields an entry even when the line is empty, so blank lines take up
        // height.
        foreach (var raw in m_Text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            var cur = new List<int>();
            var width = 0f;
            // Runes keep a surrogate pair together as one code point.
            foreach (var rune in raw.EnumerateRunes())
            {
                var cp = rune.Value;
                var adv = TextMetrics.Provider.Advance(m_Font, cp, m_FontSize);
                // Breaks between any two characters, not at words. The small tolerance absorbs
                // float error in the summed widths, and the count check puts a glyph wider than
                // the rectangle on a line of its own instead of emitting an empty line first.
                if (Wrap && maxWidth > 0 && width + adv > maxWidth + 0.01f && cur.Count > 0)
                {
                    lines.Add((cur, width));
                    cur = new List<int>();
                    width = 0;
                    // A space that would open the wrapped line is dropped, so the line is not
                    // indented.
                    if (cp == ' ')
                    {
                        continue;
                    }
                }

                cur.Add(cp);
                width += adv;
            }

            lines.Add((cur, width));
        }

        return lines;
    }

    /// <summary>Width of the text on one line, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            TextMetrics.Provider.Prepare(m_Font, m_Text);
            var sb = 0f;
            // Sums the whole string whatever Wrap says, without splitting at line breaks.
            foreach (var r in m_Text.EnumerateRunes())
            {
                sb += TextMetrics.Provider.Advance(m_Font, r.Value, m_FontSize);
            }

            return sb;
        }
    }

    internal static string FromCodePoints(IEnumerable<int> cps)
    {
        var sb = new StringBuilder();
        foreach (var cp in cps)
        {
            sb.Append(char.ConvertFromUtf32(cp));
        }

        return sb.ToString();
    }
}
