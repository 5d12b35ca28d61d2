using Kelvo.Framework;

namespace Kelvo.TestSupport;

/// <summary>Collects what reaches the framework's log, in order, with its level.</summary>
public sealed class CapturingLogHelper : ILogHelper
{
    public List<(FrameworkLogLevel Level, string Text)> Lines { get; } = new();

    /// <summary>The texts alone.</summary>
    public IReadOnlyList<string> Messages => Lines.Select(l => l.Text).ToArray();

    public void Log(FrameworkLogLevel level, object message) => Lines.Add((level, message.ToString()!));
}
