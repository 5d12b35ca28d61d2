/*
 * Lays its parts on a timeline whose end, m_End, moves on with each append. Tween.Goto calls
 * Apply, which walks the parts from the start and moves each by elapsed time, not by eased
 * progress.
 */
namespace Kelvo.Engine;

/// <summary>
/// Tweens, intervals and callbacks one after another. The sequence owns what is appended to it: the parts
/// start when the sequence reaches them and are advanced by it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(double Start, Tween? Tween, Action? Callback)> m_Items = new();
    /// <summary>
    /// Indices of callbacks already run, since each Apply walks the list again from the start.
    /// </summary>
    private readonly HashSet<int> m_CallbacksDone = new();
    private double m_End;

    internal Sequence()
        : base(0)
    {
        Ease = Ease.Linear;
    }

    public override float Duration => (float)m_End;

    public Sequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        Tweens.Adopt(this, tween);
        m_Items.Add((m_End, tween, null));
        m_End += tween.Duration;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        // Negative intervals count as zero, keeping start times in order so Apply can stop at the
        // first later part.
        m_End += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_Items.Add((m_End, null, callback));
        return this;
    }

    protected override void Apply(float progress, double elapsed)
    {
        var done = elapsed >= m_End;
        for (var i = 0; i < m_Items.Count && IsActive; i++)
        {
            var (start, tween, callback) = m_Items[i];
            if (elapsed < start && !done)
            {
                break;
            }

            if (tween is not null)
            {
                if (tween.IsActive)
                {
                    // With two one-second tweens and elapsed 1.2, the first gets 1.2 and
                    // completes, then the second gets 0.2.
                    tween.Goto(done ? tween.Duration : elapsed - start);
                }
            }
            else if (m_CallbacksDone.Add(i))
            {
                try
                {
                    callback!();
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex);
                }
            }
        }
    }
}
