/*
 * Checks the easing curves at known points and the tweens that run on them over host frames. The
 * curve tests call the evaluation directly; the others start a tween, step the host and compare
 * the object's position with the share of the duration that has passed, including after a kill and
 * under a changed time scale.
 */
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Engine.Tests.core;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Spring, 0f, 0f)]
    [InlineData(Ease.Spring, 0.5f, 1.051f)] // (sin(0.5π·0.5125)·0.5^2.2 + 0.5)·1.6
    [InlineData(Ease.Spring, 1f, 1f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.InBack, 0f, 0f)]
    [InlineData(Ease.InBack, 1f, 1f)]
    [InlineData(Ease.Spring, 2f, 1f)] // progress is clamped
    public void Ease_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void Back_eases_overshoot()
    {
        // Progress runs from 0.01 to 0.99, since an overshoot lies between the fixed ends.
        float outMax = Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        float inMin = Enumerable.Range(1, 99).Min(i => Easing.Evaluate(Ease.InBack, i / 100f));
        Assert.InRange(outMax, 1.09f, 1.11f); // 10 % past the end with overshoot 1.70158
        Assert.InRange(inMin, -0.11f, -0.09f);
    }

    [Fact]
    public void A_move_reaches_its_target_calls_back_once_and_a_killed_one_never_does()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        int doneA = 0, doneB = 0;
        Tween.MoveTo(a.Transform, new Vector3(0, -10, 0), 1f).OnComplete(() => doneA++);
        var tb = Tween.MoveTo(b.Transform, new Vector3(4, 0, 0), 1f).OnComplete(() => doneB++);
        host.RunFrames(30, 1f / 60f);
        // 30 frames of 1/60 s are half of the 1 s duration, so half of the way to -10.
        Assert.Equal(-5f, a.Transform.Position.Y, 2);
        tb.Kill();
        var stoppedAt = b.Transform.Position;
        host.RunFrames(60, 1f / 60f);
        // 1.5 s have now passed. The comparison is exact, so a finished tween must land on the
        // target itself, not merely near it.
        Assert.Equal(new Vector3(0, -10, 0), a.Transform.Position);
        Assert.Equal(1, doneA);
        Assert.Equal(0, doneB);
        Assert.Equal(stoppedAt, b.Transform.Position);
    }

    [Fact]
    public void Tweens_run_on_scaled_time()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        Tween.FloatTo(0, 1, 1f, v => a.Transform.LocalPosition = new Vector3(v, 0, 0));
        Clock.TimeScale = 0;
        host.RunFrames(60);
        Assert.Equal(0f, a.Transform.Position.X);
        Clock.TimeScale = 2;
        host.RunFrames(15);
        // 15 frames of 1/60 s at double speed make 0.5 s of scaled time; the 60 stopped frames add
        // nothing.
        Assert.Equal(0.5f, a.Transform.Position.X, 2);
    }
}
