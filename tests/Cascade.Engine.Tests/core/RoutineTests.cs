/*
 * Checks in which frame a routine resumes after each kind of wait, and what ends it. A routine is
 * an iterator started on a component: it runs at once to its first wait, and the host's frames
 * then drive it on. The scripts log the frame number or raise a counter, so each test steps the
 * host by a known amount and compares. The second class looks at what is left after a routine is
 * stopped and its host closed.
 */
using System.Collections;
using Cascade.Engine;

namespace Cascade.Engine.Tests.core;

public class RoutineTests
{
    private sealed class Host : Component { }

    private sealed class Pending : IPendingOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    private static IEnumerator Script(List<string> log, Pending op)
    {
        log.Add($"start@{Clock.FrameCount}");
        yield return null;
        log.Add($"frame@{Clock.FrameCount}");
        yield return new WaitSeconds(0.5f);
        log.Add($"seconds@{Clock.FrameCount}");
        yield return WaitEndOfFrame.Instance;
        log.Add($"end-of-frame@{Clock.FrameCount}");
        yield return op;
        log.Add($"operation@{Clock.FrameCount}");
        // Yielding an iterator runs it to its end first: it starts in frame 10, waits until frame
        // 11, and this script goes on in that same frame.
        yield return Nested(log);
        log.Add($"after-nested@{Clock.FrameCount}");
    }

    private static IEnumerator Nested(List<string> log)
    {
        yield return null;
        log.Add($"nested@{Clock.FrameCount}");
    }

    [Fact]
    public void Waits_resume_in_the_expected_frames()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("host").AddComponent<Host>();
        var log = new List<string>();
        var op = new Pending();
        var handle = c.StartRoutine(Script(log, op));
        Assert.Equal(new[] { "start@0" }, log); // runs to its first wait at once
        host.RunFrames(1, 0.1f);
        Assert.Equal("frame@1", log[^1]);
        host.RunFrames(4, 0.1f); // t = 0.5: the wait that began at 0.1 is not over
        Assert.Equal("frame@1", log[^1]);
        // The wait began at 0.1 and lasts 0.5, so it ends at 0.6, in frame 6; the end-of-frame
        // wait is then met within that frame.
        host.RunFrames(1, 0.1f);
        Assert.Equal(new[] { "seconds@6", "end-of-frame@6" }, log.Skip(2));
        host.RunFrames(3, 0.1f);
        Assert.Equal(4, log.Count);
        op.IsDone = true;
        host.RunFrames(1, 0.1f);
        Assert.Equal("operation@10", log[^1]);
        host.RunFrames(2, 0.1f);
        Assert.Equal(new[] { "nested@11", "after-nested@11" }, log.Skip(5));
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Routines_stop_by_handle_and_end_with_their_host()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("host").AddComponent<Host>();
        int ticks = 0;
        // Counts before it waits, so a start already adds one: two starts and two frames of two
        // routines give 2 + 4 = 6.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var a = c.StartRoutine(Tick());
        c.StartRoutine(Tick());
        host.RunFrames(2);
        Assert.Equal(6, ticks);
        c.StopRoutine(a);
        host.RunFrames(1);
        Assert.Equal(7, ticks);
        SceneObject.Destroy(c.Owner);
        host.RunFrames(3);
        // Destruction takes effect at the end of a frame, so the remaining routine ticks once more
        // in the first of the three: 7 + 1 = 8.
        Assert.Equal(8, ticks);
    }

    [Fact]
    public void A_wait_of_zero_seconds_resumes_in_a_later_frame_and_time_scale_zero_holds_it()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("host").AddComponent<Host>();
        int done = 0;
        IEnumerator Wait(float s) { yield return new WaitSeconds(s); done++; }
        c.StartRoutine(Wait(0));
        Assert.Equal(0, done);
        host.Step();
        Assert.Equal(1, done);
        Clock.TimeScale = 0;
        c.StartRoutine(Wait(0.1f));
        host.RunFrames(30);
        Assert.Equal(1, done);
        Clock.TimeScale = 1;
        // Ten default frames of 1/60 s make about 0.17 s, enough for a wait of 0.1 s that the 30
        // stopped frames did not shorten.
        host.RunFrames(10);
        Assert.Equal(2, done);
    }
}

public class RoutineCleanupTests
{
    private sealed class Host : Component { }

    [Fact]
    public void A_stopped_routine_runs_its_finally_blocks_and_objects_of_a_closed_runtime_are_gone()
    {
        var host = new HeadlessHost();
        var c = new SceneObject("host").AddComponent<Host>();
        bool released = false;
        System.Collections.IEnumerator Hold()
        {
            // An iterator suspended at a yield runs its finally block only when disposed, so the
            // flag shows that StopRoutine disposes it before returning.
            try { while (true) yield return null; }
            finally { released = true; }
        }
        var r = c.StartRoutine(Hold());
        host.Step();
        c.StopRoutine(r);
        Assert.True(released);
        host.Dispose();
        Assert.False(c.IsAlive());
    }
}
