using System.Diagnostics;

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
    public static IGlyphMetrics Provider { get; set; } = new EstimatedGlyphMetrics();

    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}

/// <summary>Finds a font with CJK glyphs through fontconfig.</summary>
public static class FontLocator
{
    private static string? s_Cached;
    private static bool s_Searched;

    /// <summary>Path of a CJK-capable font, or null (with a console warning) when the system has none.</summary>
    public static string? FindCjkFont()
    {
        if (s_Searched)
        {
            return s_Cached;
        }

        s_Searched = true;
        var env = Environment.GetEnvironmentVariable("KELVO_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env))
        {
            return s_Cached = env;
        }

        foreach (var pattern in new[] { "sans-serif:lang=zh-cn", "Noto Sans CJK SC", "sans-serif:lang=ja" })
        {
            var path = Run("fc-match", "-f", "%{file}", pattern);
            if (path is not null && File.Exists(path) && HasCjk(path))
            {
                return s_Cached = path;
            }
        }

        var list = Run("fc-list", ":lang=zh", "file");
        var first = list?.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd(':', ' ')).FirstOrDefault(File.Exists);
        if (first is not null)
        {
            return s_Cached = first;
        }

        EngineLog.LogWarning("No font with Chinese glyphs was found (fontconfig: fc-match sans-serif:lang=zh-cn); " +
                             "text falls back to the built-in font and Chinese characters will not show. Install fonts-noto-cjk.");
        return null;
    }

    private static bool HasCjk(string path)
    {
        var langs = Run("fc-query", "-f", "%{lang}", path);
        return langs is null || langs.Contains("zh", StringComparison.Ordinal);
    }

    private static string? Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }

            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }

            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
