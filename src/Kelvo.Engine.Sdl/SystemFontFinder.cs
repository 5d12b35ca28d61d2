using System.Diagnostics;
using Kelvo.Engine;

namespace Kelvo.Engine.Sdl;

/// <summary>A font file and the face inside it (collections such as .ttc hold several).</summary>
public readonly record struct FontFileFace(string Path, int Index);

/// <summary>Finds a font with Chinese glyphs through fontconfig, once per run.</summary>
public static class SystemFontFinder
{
    private static readonly object s_Gate = new();
    private static bool s_Searched;
    private static FontFileFace? s_Found;

    /// <summary>The CJK-capable face, or null after one clear console warning when the system has none.</summary>
    public static FontFileFace? FindCjkFont()
    {
        lock (s_Gate)
        {
            if (!s_Searched)
            {
                s_Searched = true;
                s_Found = Search();
                if (s_Found is null)
                {
                    EngineLog.LogWarning(
                        "No font with Chinese glyphs was found through fontconfig (fc-match 'sans:lang=zh-cn', fc-list :lang=zh); " +
                        "text is drawn with the built-in font and Chinese characters will not show. Install a CJK font such as fonts-noto-cjk.");
                }
            }

            return s_Found;
        }
    }

    /// <summary>Searches again on the next request (tests change what the system offers).</summary>
    public static void Forget()
    {
        lock (s_Gate)
        {
            s_Searched = false;
            s_Found = null;
        }
    }

    private static FontFileFace? Search()
    {
        // fc-match always answers with some font; only take it when it really covers Chinese.
        var matched = Run("fc-match", "-f", "%{file}\n%{index}\n%{lang}", "sans:lang=zh-cn");
        if (matched is not null)
        {
            var lines = matched.Split('\n');
            if (lines.Length >= 3 && CoversChinese(lines[2]) && File.Exists(lines[0]))
            {
                return new FontFileFace(lines[0], ParseIndex(lines[1]));
            }
        }

        var listed = Run("fc-list", "-f", "%{file}\t%{index}\n", ":lang=zh");
        if (listed is null)
        {
            return null;
        }

        // Prefer a regular, simplified-Chinese face when the list offers several.
        var faces = listed.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('\t'))
            .Where(p => p.Length == 2 && File.Exists(p[0]))
            .Select(p => new FontFileFace(p[0], ParseIndex(p[1])))
            .OrderByDescending(f => f.Path.Contains("Regular", StringComparison.OrdinalIgnoreCase))
            .ThenBy(f => f.Path, StringComparer.Ordinal)
            .ThenBy(f => f.Index)
            .ToList();
        return faces.Count > 0 ? faces[0] : null;
    }

    private static bool CoversChinese(string langs) =>
        langs.Split('|').Any(l => l.StartsWith("zh", StringComparison.Ordinal));

    private static int ParseIndex(string s) =>
        int.TryParse(s.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) && i >= 0 ? i : 0;

    private static string? Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }

            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }

            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return null;
            }

            _ = errors.Result;
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fontconfig is not installed.
            return null;
        }
    }
}
