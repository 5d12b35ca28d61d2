namespace Kelvo.Framework;

/// <summary>
/// The download module: HTTP transfers on worker threads with several agents at once, each streamed to a
/// temporary file beside its target and moved into place only when complete. Start, update, success and
/// failure events are fired through the event pool and so arrive on the main thread.
/// </summary>
public sealed partial class DownloadComponent : FrameworkComponent
{
}
