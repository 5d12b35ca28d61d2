using System.Net;
using System.Text.RegularExpressions;

namespace Kelvo.Framework;

/// <summary>
/// The failure texts of the download module that callers tell apart (the update procedure picks its dialog by
/// them): made and compared through this one place, so the two can not drift apart.
/// </summary>
public static partial class DownloadErrorTexts
{
    /// <summary>The connection ended before the server sent any response.</summary>
    public const string NoResponse = "Received no data in response";

    /// <summary>The status line a missing file fails with on an HTTP/1.1 server: "HTTP/1.1 404 Not Found".</summary>
    public static readonly string NotFound = StatusLine(HttpVersion.Version11, HttpStatusCode.NotFound, null);

    /// <summary>
    /// "HTTP/1.1 404 Not Found": the status line as the server sent it; without a reason phrase, the status's
    /// name in words.
    /// </summary>
    public static string StatusLine(Version version, HttpStatusCode code, string? reason)
    {
        var text = string.IsNullOrWhiteSpace(reason) ? DefaultReason(code) : reason;
        return $"HTTP/{version.Major}.{version.Minor} {(int)code} {text}";
    }

    private static string DefaultReason(HttpStatusCode code)
    {
        var name = code.ToString();
        return int.TryParse(name, out _) ? "Unknown" : WordBreak().Replace(name, " $1");
    }

    [GeneratedRegex("(?<=[a-z])([A-Z])")]
    private static partial Regex WordBreak();
}
