/*
 * Checks when timers fire and what figures they keep, using frames of a chosen length on the
 * headless host. A timer adds up frame time, fires at most once a frame when its interval is
 * reached and carries the remainder over. Its trigger count, current time and total time are read
 * after the frames have run. Timers live on a scene object, either the one passed in or the
 * routine host's.
 */
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public sealed class TimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TimerManager _timers = TimerManager.Instance;

    public TimerTests()
    {
        // Lets frames as long as one second count in full; the long-frame test steps by exactly
        // that.
        Clock.MaxDeltaTime = 1f;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void One_second_timer_on_three_eighth_second_frames_fires_in_frames_three_and_six()
    {
        var fired = new List<(int Frame, float Left)>();
        var timer = _timers.Start(t => fired.Add((Clock.FrameCount, t.CurTime)), 1f)!;
        var first = Clock.FrameCount + 1;

        _host.RunFrames(6, 0.375f);

        // The running sum goes 0.375, 0.75, 1.125, which fires and leaves 0.125, then 0.5, 0.875,
        // 1.25, which fires and leaves 0.25. These fractions are exact in binary, so comparing for
        // equality works.
        Assert.Equal([(first + 2, 0.125f), (first + 5, 0.25f)], fired);
        Assert.Equal(2, timer.TriggerCount);
        Assert.Equal(2.25f, timer.AllTime);
        Assert.Same(RoutineManager.Instance.GetRunObject().Owner, timer.Owner);
    }

    [Fact]
    public void Long_frame_fires_once_and_catches_up_in_the_following_frames()
    {
        var timer = _timers.Start(null, 0.25f)!;
        _host.Step(1f);
        // One second holds four intervals, but only one fires in this frame and 0.75 s stays over.
        // The next three short frames each use up another 0.25 s.
        Assert.Equal(1, timer.TriggerCount);
        _host.RunFrames(3, 0.01f);
        Assert.Equal(4, timer.TriggerCount);

        // An interval of zero fires once in each frame instead of looping without end.
        var every = _timers.Start(null, 0f)!;
        _host.RunFrames(5);
        Assert.Equal(5, every.TriggerCount);
    }

    [Fact]
    public void Immediate_start_has_fired_once_when_returned_and_start_has_not()
    {
        var calls = 0;
        var immediate = _timers.ImmediateStart(_ => calls++, 1f, custom: "data")!;
        Assert.Equal((1, 1, "data"), (calls, immediate.TriggerCount, (string)immediate.Custom!));
        Assert.True(immediate.IsRunning);

        var plain = _timers.Start(_ => calls++, 1f)!;
        Assert.Equal((1, 0), (calls, plain.TriggerCount));
    }

    [Fact]
    public void Pause_keeps_figures_continue_resumes_restart_calls_at_once_with_count_zero()
    {
        var calls = 0;
        var timer = _timers.Start(_ => calls++, 1f)!;
        _host.RunFrames(3, 0.5f); // fires at 1.0 s
        // Time reaches 1.0 in the second frame, which fires and resets to 0; the third adds 0.5.
        // The total keeps all 1.5 s.
        Assert.Equal((1, 0.5f, 1.5f), (timer.TriggerCount, timer.CurTime, timer.AllTime));

        timer.Pause();
        _host.RunFrames(4, 0.5f);
        Assert.Equal((1, 0.5f, 1.5f, false), (timer.TriggerCount, timer.CurTime, timer.AllTime, timer.IsRunning));

        timer.Continue();
        _host.Step(0.5f);
        Assert.Equal((2, 0f, 2f), (timer.TriggerCount, timer.CurTime, timer.AllTime));

        timer.Restart();
        // Restart runs the callback at once, so calls goes to 3, but that call is not counted: the
        // timer's own figures are all back to zero.
        Assert.Equal((3, 0, 0f, 0f), (calls, timer.TriggerCount, timer.CurTime, timer.AllTime));
    }

    [Fact]
    public void Timers_end_with_their_object_or_when_killed()
    {
        var owner = new SceneObject("Spinner");
        var onOwner = _timers.Start(null, 0.1f, owner)!;
        Assert.Same(owner, onOwner.Owner);

        var killed = _timers.Start(null, 0.1f, owner)!;
        killed.Kill();
        _host.Step();
        // Killing a timer removes only the timer; its object lives on.
        Assert.False(killed.IsAlive());
        Assert.True(owner.IsAlive());

        SceneObject.Destroy(owner);
        _host.Step();
        Assert.False(onOwner.IsAlive());

        // A destroyed object is no home: the timer goes to the routine host.
        var rehomed = _timers.Start(null, 0.1f, owner)!;
        Assert.Equal("RoutineHost", rehomed.Owner.Name);
    }
}
