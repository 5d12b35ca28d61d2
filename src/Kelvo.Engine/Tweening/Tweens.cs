namespace Kelvo.Engine;

/// <summary>
/// Makes tweens and advances the running ones once per frame, in the update phase after the behaviours'
/// updates. A tween made during a frame first moves on the next frame.
/// </summary>
public static class Tweens
{
    private sealed class HostFields
    {
        public readonly List<Tween> Active = new();
        public bool Installed;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    /// <summary>Running tweens (sequences count once, not their parts).</summary>
    public static int ActiveCount => Host.Active.Count(t => t.IsActive);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new Tweener<float>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new Tweener<Color>(getter, setter, endValue, duration, static (a, b, t) =>
            new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t)));

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Stops every running tween of the target; without <paramref name="complete"/> it stays where it is.</summary>
    public static int Kill(object target, bool complete = false)
    {
        var n = 0;
        if (!complete)
        {
            // Without completing, no callback runs, so the list cannot change under the walk: no copy needed.
            foreach (var t in Host.Active)
            {
                if (t.IsActive && ReferenceEquals(t.Target, target))
                {
                    t.Kill();
                    n++;
                }
            }
        }
        else
        {
            foreach (var t in Host.Active.ToArray())
            {
                if (t.IsActive && ReferenceEquals(t.Target, target))
                {
                    t.Kill(complete);
                    n++;
                }
            }
        }

        Prune();
        return n;
    }

    public static bool IsTweening(object target) => Host.Active.Any(t => t.IsActive && ReferenceEquals(t.Target, target));

    /// <summary>Whether a running tween of the target other than <paramref name="except"/> exists.</summary>
    public static bool IsTweeningOtherThan(object target, Tween except)
    {
        foreach (var t in Host.Active)
        {
            if (t.IsActive && !ReferenceEquals(t, except) && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Stops every tween.</summary>
    public static void KillAll()
    {
        foreach (var t in Host.Active.ToArray())
        {
            t.Kill();
        }

        Host.Active.Clear();
    }

    internal static void Adopt(Sequence owner, Tween part)
    {
        if (part.Owner is not null)
        {
            throw new InvalidOperationException("The tween already belongs to a sequence.");
        }

        part.Owner = owner;
        Host.Active.Remove(part);
    }

    private static T Add<T>(T tween) where T : Tween
    {
        EnsureInstalled();
        tween.CreatedFrame = RoutineScheduler.CurrentTick;
        Host.Active.Add(tween);
        return tween;
    }

    private static void EnsureInstalled()
    {
        var engine = EngineHost.Current;
        if (engine is null || Host.Installed)
        {
            return;
        }

        Host.Installed = true;
        engine.AddSystem(500, phase =>
        {
            if (phase == FramePhase.Update)
            {
                Update();
            }
        });
    }

    internal static void Update()
    {
        var frame = RoutineScheduler.CurrentTick;
        foreach (var t in Host.Active.ToArray())
        {
            if (!t.IsActive || t.Owner is not null || (t.CreatedFrame >= 0 && t.CreatedFrame == frame))
            {
                continue;
            }

            t.Advance(t.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
        }

        Prune();
    }

    private static void Prune() => Host.Active.RemoveAll(t => !t.IsActive);
}

/// <summary>Fluent settings and the tweens of UI widgets.</summary>
public static class TweenExtensions
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Runs the tween on unscaled time.</summary>
    public static T SetUnscaledTime<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.UseUnscaledTime = unscaled;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Called after every step that moved the tween, the last one included.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnUpdate(action);
        return tween;
    }

    /// <summary>Called once when the tween reaches its end (not when it is killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.AddOnComplete(action);
        return tween;
    }

    /// <summary>Tweens the slider's value; with <paramref name="snapping"/> the value is rounded at each step.</summary>
    public static Tweener<float> TweenValue(this Slider slider, float endValue, float duration, bool snapping = false) =>
        Tweens.To(() => slider.Value, v => slider.Value = snapping ? MathF.Round(v) : v, endValue, duration).SetTarget(slider);

    public static Tweener<Color> TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Tweens.To(() => graphic.Color, c => graphic.Color = c, endValue, duration).SetTarget(graphic);

    public static Tweener<float> TweenAlpha(this CanvasGroup group, float endAlpha, float duration) =>
        Tweens.To(() => group.Alpha, a => group.Alpha = a, endAlpha, duration).SetTarget(group);
}
