using System.Globalization;

namespace Main.Runtime.Procedure;

/// <summary>The update's progress texts: the remaining-time log line and the loading view's tip.</summary>
public static class UpdateProgressTexts
{
    /// <summary>
    /// "剩余时间 mm:ss(speed/s)": what is still to come at the current speed (bytes per second), in minutes and
    /// seconds only; 00:00 while no speed is measured.
    /// </summary>
    public static string RemainingTime(long done, long total, float speed)
    {
        var seconds = speed > 0 ? (int)((float)(total - done) / speed) : 0;
        return Kelvo.Framework.Utility.Text.Format("剩余时间 {0}({1}/s)",
            new TimeSpan(0, 0, seconds).ToString(@"mm\:ss", CultureInfo.InvariantCulture),
            FileUtils.GetLengthString((int)speed));
    }

    /// <summary>"done/total  当前下载速度每秒speed", in the loading view's size texts.</summary>
    public static string Tip(long done, long total, float speed) =>
        FileUtils.GetByteLengthString(done) + "/" + FileUtils.GetByteLengthString(total) + "  当前下载速度每秒"
        + FileUtils.GetByteLengthString((int)speed);
}
