namespace Kelvo.Framework;

/// <summary>
/// When a transfer gives up: no byte for <see cref="Timeout"/>, or fewer than <see cref="LowSpeedLimit"/> bytes per
/// second on average over each <see cref="LowSpeedTime"/> (a server that drips one byte at a time resets the first
/// bound for ever, never the second).
/// </summary>
internal readonly record struct DownloadLimits(TimeSpan Timeout, long LowSpeedLimit, TimeSpan LowSpeedTime)
{
    public bool HasLowSpeedLimit => LowSpeedLimit > 0 && LowSpeedTime > TimeSpan.Zero;
}
