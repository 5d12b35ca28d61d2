using System.Globalization;
using System.Text;

namespace Kelvo.Engine;

/// <summary>
/// Console entries carry rich-text tags (<c>&lt;color=#RRGGBB&gt;</c> or <c>#RRGGBBAA</c>, <c>&lt;b&gt;</c>) for the
/// in-game viewer. A terminal gets them as ANSI colour and bold, a file or a pipe gets the text without them.
/// Anything else that starts with '&lt;' (other tags, a colour that does not parse, a closing tag with nothing
/// open, "List&lt;int&gt;", "a &lt; b") is text and stays as it stands.
/// </summary>
internal static class TerminalRichText
{
    private const string Escape = "\u001b[";

    public static string Render(string text, bool ansi)
    {
        if (!text.Contains('<', StringComparison.Ordinal))
        {
            return text;
        }

        var output = new StringBuilder(text.Length + 32);
        // Open colour tags, innermost last; null marks one that stayed text, so its closing tag stays text too.
        var colors = new List<Color?>();
        var bold = 0;
        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf('<', i);
            if (open < 0)
            {
                output.Append(text, i, text.Length - i);
                break;
            }

            output.Append(text, i, open - i);
            var close = text.IndexOf('>', open + 1);
            var tag = close < 0 ? null : text.Substring(open + 1, close - open - 1);
            if (tag is null || !Apply(tag, output, colors, ref bold, ansi))
            {
                // Not a tag of ours: the '<' is text, and the scan goes on right after it.
                output.Append('<');
                i = open + 1;
                continue;
            }

            i = close + 1;
        }

        if (ansi && (bold > 0 || colors.Any(c => c is not null)))
        {
            output.Append(Escape).Append("0m");
        }

        return output.ToString();
    }

    /// <summary>Takes one tag (the text between '&lt;' and '&gt;'); false when it is not one to render.</summary>
    private static bool Apply(string tag, StringBuilder output, List<Color?> colors, ref int bold, bool ansi)
    {
        switch (tag)
        {
            case "b":
                if (ansi && bold == 0)
                {
                    output.Append(Escape).Append("1m");
                }

                bold++;
                return true;
            case "/b":
                if (bold == 0)
                {
                    return false;
                }

                bold--;
                if (ansi && bold == 0)
                {
                    output.Append(Escape).Append("22m");
                }

                return true;
            case "/color":
                if (colors.Count == 0)
                {
                    return false;
                }

                var closed = colors[^1];
                colors.RemoveAt(colors.Count - 1);
                if (closed is null)
                {
                    return false;
                }

                if (ansi)
                {
                    AppendColor(output, colors.LastOrDefault(c => c is not null));
                }

                return true;
        }

        const string ColorTag = "color=";
        if (!tag.StartsWith(ColorTag, StringComparison.Ordinal) || tag.AsSpan().IndexOfAny('<', '\n') >= 0)
        {
            return false;
        }

        var value = tag[ColorTag.Length..];
        if (!value.StartsWith('#') || !Color.TryParseHtml(value, out var color))
        {
            colors.Add(null);
            return false;
        }

        colors.Add(color);
        if (ansi)
        {
            AppendColor(output, color);
        }

        return true;
    }

    /// <summary>A 24-bit foreground colour, or the terminal's own one when none is open.</summary>
    private static void AppendColor(StringBuilder output, Color? color)
    {
        if (color is not { } c)
        {
            output.Append(Escape).Append("39m");
            return;
        }

        Color32 bytes = c;
        output.Append(CultureInfo.InvariantCulture, $"{Escape}38;2;{bytes.R};{bytes.G};{bytes.B}m");
    }
}
