/*
 * Runs tweens inside a GameRuntime and checks their values, completion, cancelling and restarting.
 * Each test makes its own runtime, starts tweens through rt.Tweens() and then steps time with
 * RunFrames or RunFor; the tweens advance during those calls. Callbacks write to captured locals,
 * which the asserts read afterwards. Many expected values rest on the default frame of 1/60 s, so
 * 0.25 s is 15 frames.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.Animation;

public class TweenTests
{
    private static GameRuntime NewRuntime() => new(new RuntimeOptions { RethrowHookExceptions = true });

    /// <summary>
    /// Built from the enum itself, so a newly added curve is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtTheStartAndLandsExactlyOnTheEnd(Ease ease)
    {
        // Compared without tolerance: a curve that ends at 0.9999 would leave its target slightly
        // off.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // The name of each curve must also parse back to the same curve.
        Assert.Equal(ease, Easing.Parse(ease.ToString()));

        using var rt = NewRuntime();
        var values = new List<float>();
        var done = 0;
        rt.Tweens().Value(3f, 11f, 0.5f, values.Add).SetEase(ease).OnComplete(() => done++);
        rt.RunFor(0.6f);
        Assert.Equal(11f, values[^1]);
        Assert.Equal(1, done);
        // 0.5 s at 60 frames a second is 30 writes; the remaining frames of the 0.6 s must add
        // none.
        Assert.Equal(30, values.Count);            // one write per frame, none after the end
    }

    /// <summary>
    /// Worked out: OutQuad 1 - 0.5² = 0.75, InQuad 0.5² = 0.25, InOutCubic 4 × 0.25³ = 0.0625.
    /// OutBounce first touches 1 at t = 1/2.75, as 7.5625 × (1/2.75)² = 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    public void CurvesHaveTheirUsualShape(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void RealTimeTweensRunAtTimeScaleZeroAndScaledOnesHold()
    {
        using var rt = NewRuntime();
        rt.Clock.TimeScale = 0f;
        // The slow-motion restart: a real-time tween brings time back from a standstill.
        rt.Tweens().Value(0.4f, 1f, 1.5f, v => rt.Clock.TimeScale = v).SetRealTime();
        var scaled = 0f;
        rt.Tweens().Value(0f, 1f, 0.1f, v => scaled = v);
        rt.RunFrames(1);
        // One frame is 1/90 of the 1.5 s, so the scale has moved from 0.4 to about 0.407.
        Assert.InRange(rt.Clock.TimeScale, 0.4f, 0.42f);
        Assert.Equal(0f, scaled);                  // its first frame had a scaled delta of 0
        // Long enough for the real-time tween to finish, and for the scaled one to cover its 0.1 s
        // once time moves again.
        rt.RunFor(1.6f);
        Assert.Equal(1f, rt.Clock.TimeScale);
        Assert.Equal(1f, scaled);

        var held = 0f;
        rt.Clock.TimeScale = 0f;
        var t = rt.Tweens().Value(0f, 1f, 0.2f, v => held = v);
        rt.RunFor(1f);
        // Five times its duration has passed in real time, yet it neither ends nor writes a value.
        Assert.True(t.IsRunning);
        Assert.Equal(0f, held);
    }

    [Fact]
    public void TweensOutliveDeactivationButStopQuietlyWhenTheirTargetIsDestroyed()
    {
        using var rt = NewRuntime();
        var canvas = UiBuilder.Canvas("Menu");
        var panel = UiBuilder.Element(canvas.Owner, "Panel", AnchorPreset.Center, new Vector2(-500, 0), new Vector2(100, 100));
        var completed = 0;
        // OutBack overshoots its target on the way, so the exact 0 below also shows that it
        // settles.
        var move = rt.Tweens().MoveX(panel, 0f, 0.5f).SetEase(Ease.OutBack).OnComplete(() => completed++);
        rt.RunFrames(3);
        // Switched off after 3 of its 30 frames; the 0.5 s that follows covers the other 27.
        panel.Owner.SetActive(false);
        rt.RunFor(0.5f);
        Assert.Equal(0f, panel.AnchoredX);
        Assert.Equal(1, completed);
        Assert.True(move.IsComplete);

        var image = UiBuilder.Image(canvas.Owner, "Flash", null, Color.White, AnchorPreset.Center, Vector2.Zero, new Vector2(10, 10));
        var fade = rt.Tweens().Fade(image, 0f, 1f).OnComplete(() => completed++);
        rt.RunFor(0.25f);
        SceneObject.Destroy(image.Owner);
        rt.RunFor(1f);
        Assert.False(fade.IsRunning);
        // Losing the target is not completion: the tween is neither running nor complete, and the
        // count stays at the 1 from the first tween.
        Assert.False(fade.IsComplete);
        Assert.Equal(1, completed);
        Assert.Equal(0, rt.Tweens().RunningCount);
    }

    [Fact]
    public void ChainsCarryTheirTimeAndCancelStopsWithoutCompletion()
    {
        using var rt = NewRuntime();
        var o = SceneObject.Create("Star");
        o.Transform.LocalScale = Vector3.Zero;
        var tw = rt.Tweens();
        var steps = new List<string>();
        // The pop: half the time out to full size, half the time back.
        tw.Scale(o.Transform, 1f, 0.25f).SetEase(Ease.OutQuad).OnComplete(() => steps.Add("out"))
          .Then(() => tw.Scale(o.Transform, 0f, 0.25f).OnComplete(() => steps.Add("back")));
        rt.RunFor(0.25f);
        // The first tween ends on its 15th frame and the chained one has not yet moved the scale.
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        rt.RunFor(0.25f);
        // Exactly zero after 30 frames in all, so the handover costs no extra frame.
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        Assert.Equal(new[] { "out", "back" }, steps);

        var group = UiBuilder.Canvas("Hud").Owner.Add<CanvasGroup>();
        var fade = tw.Fade(group, 0f, 1f).SetDelay(0.5f).OnComplete(() => steps.Add("faded"));
        rt.RunFor(0.4f);
        Assert.Equal(1f, group.Alpha);             // still waiting out its delay
        rt.RunFor(0.3f);
        // 0.7 s have passed, 0.5 of them delay, so 0.2 of the one-second fade is done: 1 - 0.2 =
        // 0.8.
        Assert.InRange(group.Alpha, 0.75f, 0.85f);
        // Cancelling by target returns how many tweens were stopped.
        Assert.Equal(1, tw.Cancel(group));
        rt.RunFor(1f);
        Assert.False(fade.IsRunning);
        Assert.DoesNotContain("faded", steps);
        // The value stays where the cancel left it, jumping neither to the end nor back to the
        // start.
        Assert.InRange(group.Alpha, 0.75f, 0.85f);
    }

    /// <summary>
    /// A replayed effect keeps one tween: restarted after it finished it captures its start value anew and runs
    /// its whole course again; restarted while still running it starts over without being stepped twice a frame.
    /// </summary>
    [Fact]
    public void ARestartedTweenRunsItsWholeCourseAgainAndIsNeverSteppedTwice()
    {
        using var rt = NewRuntime();
        var o = SceneObject.Create("Counter");
        var done = 0;
        o.Transform.LocalScale = new Vector3(2f);
        var tween = rt.Tweens().Scale(o.Transform, 1f, 0.5f).OnComplete(() => done++);
        rt.RunFor(0.6f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal(0, rt.Tweens().RunningCount);

        // Changed while the tween is idle, so the restart has to read 3 and not reuse its first
        // start value, 2.
        o.Transform.LocalScale = new Vector3(3f);
        Assert.Same(tween, tween.Restart());
        Assert.True(tween.IsRunning);
        Assert.False(tween.IsComplete);
        rt.RunFor(0.25f);
        Assert.InRange(o.Transform.LocalScale.X, 1.9f, 2.1f);   // halfway from the new start, 3, to 1
        tween.Restart();                                         // mid-way: starts over from where it stands
        // If a restart while running enlisted the tween a second time, it would take two steps a
        // frame and reach 1 within the next 0.25 s.
        tween.Restart();
        rt.RunFor(0.25f);
        Assert.InRange(o.Transform.LocalScale.X, 1.4f, 1.6f);   // halfway from 2 to 1, at one step a frame
        Assert.Equal(1, rt.Tweens().RunningCount);
        rt.RunFor(0.3f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        // The run cut short by the restarts does not count; only the first and the last one
        // completed.
        Assert.Equal(2, done);

        tween.Cancel();
        // A cancelled tween can be restarted too. It now goes from 1 to 1, so completion depends
        // on time passed and not on a changed value.
        tween.Restart();
        rt.RunFor(0.6f);
        Assert.Equal(3, done);
    }
}
