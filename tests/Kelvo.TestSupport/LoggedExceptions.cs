using Kelvo.Engine;

namespace Kelvo.TestSupport;

/// <summary>
/// Every exception the engine logs while a test runs (a behaviour, routine, queued work or system that threw and
/// was carried on past). One the test did not declare fails it when the engine is disposed, so code under test
/// cannot throw unseen.
/// </summary>
public sealed class LoggedExceptions
{
    private readonly object m_Lock = new();
    private readonly List<Exception> m_Seen = new();
    private readonly List<Func<Exception, bool>> m_Expected = new();

    internal void Record(Exception ex)
    {
        lock (m_Lock)
        {
            m_Seen.Add(ex);
        }
    }

    /// <summary>Every exception logged so far.</summary>
    public IReadOnlyList<Exception> Seen
    {
        get
        {
            lock (m_Lock)
            {
                return m_Seen.ToArray();
            }
        }
    }

    /// <summary>Declares that exceptions of type <typeparamref name="T"/> (or derived) may be logged.</summary>
    public void Expect<T>(string? messagePart = null) where T : Exception =>
        Expect(ex => ex is T && (messagePart is null || ex.Message.Contains(messagePart, StringComparison.Ordinal)));

    /// <summary>Declares that exceptions whose message holds <paramref name="messagePart"/> may be logged.</summary>
    public void Expect(string messagePart) => Expect(ex => ex.Message.Contains(messagePart, StringComparison.Ordinal));

    public void Expect(Func<Exception, bool> match)
    {
        lock (m_Lock)
        {
            m_Expected.Add(match);
        }
    }

    /// <summary>Throws when an exception was logged that no declaration matches.</summary>
    public void ThrowIfUnexpected()
    {
        Exception[] unexpected;
        lock (m_Lock)
        {
            unexpected = m_Seen.Where(ex => !m_Expected.Any(match => match(ex))).ToArray();
        }

        if (unexpected.Length > 0)
        {
            throw new AggregateException(
                $"The engine logged {unexpected.Length} exception(s) the test did not expect; the first: {unexpected[0].GetType().FullName}: {unexpected[0].Message}",
                unexpected);
        }
    }
}
