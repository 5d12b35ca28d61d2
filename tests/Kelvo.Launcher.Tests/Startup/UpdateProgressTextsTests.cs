using Main.Runtime.Procedure;

namespace Kelvo.Launcher.Tests.Startup;

public sealed class UpdateProgressTextsTests
{
    [Theory]
    // Nothing measured yet: no estimate, however much is left.
    [InlineData(0, 0, 0f, "剩余时间 00:00(0 Bytes/s)")]
    [InlineData(0, 1_000_000, 0f, "剩余时间 00:00(0 Bytes/s)")]
    // 60 KiB left at 1 KiB/s.
    [InlineData(1_000, 62_440, 1024f, "剩余时间 01:00(1.00 KB/s)")]
    // 333.3 s is cut to 333; the speed is cut for its text only, not for the division (1000 / 2 would be 08:20).
    [InlineData(0, 1_000, 3f, "剩余时间 05:33(3 Bytes/s)")]
    [InlineData(0, 1_000, 2.9f, "剩余时间 05:44(2 Bytes/s)")]
    // 1 h 2 min 5 s: hours are not shown.
    [InlineData(0, 3_725, 1f, "剩余时间 02:05(1 Bytes/s)")]
    // The bytes left become a single-precision float first: 16 777 217 is 16 777 216 s, 194 d 4 h 20 min 16 s.
    [InlineData(0, 16_777_217, 1f, "剩余时间 20:16(1 Bytes/s)")]
    [InlineData(0, 1L << 30, 1_572_864f, "剩余时间 11:22(1.50 MB/s)")]
    public void The_remaining_time_is_what_is_left_over_the_speed_in_minutes_and_seconds(long done, long total, float speed, string expected)
    {
        Assert.Equal(expected, UpdateProgressTexts.RemainingTime(done, total, speed));
    }

    [Theory]
    [InlineData(0, 0, 0f, "0 Bytes/0 Bytes  当前下载速度每秒0 Bytes")]
    [InlineData(2_000, 10_000, 512.9f, "1.95 KB/9.77 KB  当前下载速度每秒512 Bytes")]
    [InlineData(3L << 40, 5L << 40, 1023.99f, "3.00 TB/5.00 TB  当前下载速度每秒1023 Bytes")]
    public void The_tip_shows_done_total_and_the_speed_cut_to_whole_bytes(long done, long total, float speed, string expected)
    {
        Assert.Equal(expected, UpdateProgressTexts.Tip(done, total, speed));
    }
}
