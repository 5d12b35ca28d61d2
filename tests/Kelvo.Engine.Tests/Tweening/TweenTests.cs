using System.Numerics;
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public TweenTests()
    {
        // The first frame has no elapsed time; start the clock.
        m_Engine.Step();
    }

    public void Dispose() => m_Engine.Dispose();

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutCubic, 0.25f, 0.578125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    [InlineData(Ease.OutCubic, 1f, 1f)]
    [InlineData(Ease.OutCubic, 0f, 0f)]
    public void Curves_give_their_progress(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void A_pending_tween_takes_a_new_end_as_a_new_tween_would_and_refuses_once_it_has_moved()
    {
        var slider = new SceneObject("S", rectTransform: true).AddComponent<Slider>();
        var tween = slider.TweenValue(0.9f, 4f).SetEase(Ease.Linear);
        Assert.True(tween.IsPending);
        tween.ChangeEndValue(0.5f, 1f);

        m_Engine.Step(0.25);
        Assert.Equal(0.125f, slider.Value, 5);
        Assert.False(tween.IsPending);
        Assert.Throws<InvalidOperationException>(() => tween.ChangeEndValue(1f, 1f));
        m_Engine.Step(0.25);
        m_Engine.Step(0.25);
        Assert.Equal(0.375f, slider.Value, 5);
        m_Engine.Step(0.25);
        Assert.Equal(0.5f, slider.Value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Slider_tween_with_out_cubic_follows_the_curve_and_calls_update_then_complete()
    {
        var slider = new SceneObject("S", rectTransform: true).AddComponent<Slider>();
        var log = new List<string>();
        slider.TweenValue(0.5f, 1f).SetEase(Ease.OutCubic)
            .OnUpdate(() => log.Add($"u{slider.Value:F4}"))
            .OnComplete(() => log.Add("done"));

        m_Engine.Step(0.25);
        Assert.Equal(0.5f * 0.578125f, slider.Value, 5);
        m_Engine.Step(0.25);
        Assert.Equal(0.5f * 0.875f, slider.Value, 5);
        m_Engine.Step(0.25);
        m_Engine.Step(0.25);
        Assert.Equal(0.5f, slider.Value);
        m_Engine.Step(0.25);

        Assert.Equal(["u0.2891", "u0.4375", "u0.4922", "u0.5000", "done"], log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_on_the_next_frame()
    {
        var holder = new SceneObject("H").AddComponent<StartsTween>();
        m_Engine.Step(0.1);
        Assert.Equal(0f, holder.Value);
        m_Engine.Step(0.25);
        Assert.Equal(0.25f, holder.Value, 5);
    }

    private sealed class StartsTween : Behaviour
    {
        public float Value;

        protected override void Start() =>
            Tweens.To(() => Value, v => Value = v, 1f, 1f).SetEase(Ease.Linear);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_completing_and_complete_jumps_to_the_end()
    {
        var value = 0f;
        var completed = 0;
        var t = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        m_Engine.Steps(2, 0.25);
        t.Kill();
        m_Engine.Step(0.25);
        Assert.Equal(5f, value, 4);
        Assert.Equal(0, completed);

        var target = new object();
        var u = Tweens.To(() => value, v => value = v, 20f, 1f).SetTarget(target).OnComplete(() => completed++);
        Assert.Equal(1, Tweens.Kill(target, complete: true));
        Assert.Equal(20f, value);
        Assert.Equal(1, completed);
        Assert.False(u.IsActive);
    }

    [Fact]
    public void Unscaled_tween_runs_while_the_game_is_paused()
    {
        var scaled = 0f;
        var unscaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        Time.TimeScale = 0;
        m_Engine.Step(0.25);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.25f, unscaled, 5);
    }

    [Fact]
    public void Sequence_holds_for_its_interval_then_tweens_colour_and_completes_once()
    {
        var img = new SceneObject("Logo", rectTransform: true).AddComponent<Image>();
        var events = new List<string>();
        var start = Time.UnscaledTime;
        var seq = Tweens.Sequence();
        seq.AppendInterval(2f);
        seq.Append(img.TweenColor(Color.Clear, 0.5f));
        seq.AppendCallback(() => events.Add("callback"));
        seq.OnComplete(() => events.Add($"complete@{Time.UnscaledTime - start:F2}"));
        Assert.Equal(2.5f, seq.Duration);

        for (var i = 0; i < 8; i++)
        {
            m_Engine.Step(0.25);
        }

        Assert.Equal(Color.White, img.Color);
        m_Engine.Step(0.25);
        Assert.Equal(0.25f, img.Color.A, 4); // halfway in time, three quarters along the default curve
        Assert.Empty(events);
        m_Engine.Step(0.25);
        Assert.Equal(Color.Clear, img.Color);
        m_Engine.Steps(4, 0.25);
        Assert.Equal(["callback", "complete@2.50"], events);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_parts_and_a_destroyed_target_ends_its_tween()
    {
        var img = new SceneObject("Logo", rectTransform: true).AddComponent<Image>();
        var seq = Tweens.Sequence().Append(img.TweenColor(Color.Black, 1f).SetEase(Ease.Linear));
        m_Engine.Steps(2, 0.25);
        seq.Kill();
        m_Engine.Step(0.25);
        Assert.Equal(0.5f, img.Color.R, 4);

        var other = new SceneObject("Other", rectTransform: true).AddComponent<Image>();
        var t = other.TweenColor(Color.Black, 1f);
        EngineObject.Destroy(other.SceneObject);
        m_Engine.Step(0.25);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
