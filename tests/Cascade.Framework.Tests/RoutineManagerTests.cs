/*
 * Drives the routine manager on a headless host whose frames advance only when a test steps them,
 * so each test decides when routines, delays and queued callbacks get to run. The manager comes
 * from a static instance, while xUnit builds a new test object, and with it a new headless host,
 * for each test. Routines run on a host object that the manager hands out and replaces once it has
 * been destroyed. Work from other threads goes into a queue that is drained during a frame on the
 * thread that steps it.
 */
using System.Collections;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public sealed class RoutineManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the headless host exists before the manager
    /// instance is asked for.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly RoutineManager _routines = RoutineManager.Instance;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Host_lives_on_its_own_object_kept_across_scene_loads()
    {
        var host = _routines.GetRunObject();
        Assert.Equal("RoutineHost", host.Owner.Name);
        Scenes.Register(1, "Game", _ => { });
        var ticks = 0;
        // The routine starts before the scene load, so any ticks counted afterwards show that it
        // survived the load together with its host.
        _routines.StartRoutine(Count());
        Scenes.Load("Game");
        _host.RunFrames(3);

        Assert.True(host.IsAlive());
        Assert.Same(host, _routines.GetRunObject());
        Assert.True(ticks >= 3);

        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Delay_calls_back_in_a_later_frame_after_scaled_time()
    {
        var calledAt = new List<int>();
        _routines.Delay(0, () => calledAt.Add(Clock.FrameCount));
        // Even a delay of zero must not call back from inside Delay itself; the callback waits for
        // the next frame.
        Assert.Empty(calledAt);
        _host.Step();
        Assert.Single(calledAt);

        calledAt.Clear();
        Clock.TimeScale = 2;
        _routines.Delay(1, () => calledAt.Add(Clock.FrameCount));
        var start = Clock.FrameCount;
        _host.RunFrames(10, 0.1f); // 0.2 s of game time a frame
        // At time scale 2 a 0.1 s step is worth 0.2 s of game time, so the 1 s delay is up after 1
        // / 0.2 = 5 frames.
        Assert.Equal([start + 5], calledAt);

        calledAt.Clear();
        // At scale 0 game time stands still, so twenty frames bring the 0.5 s delay no nearer. At
        // scale 1 five steps of 0.1 s nominally reach it, and the sixth leaves room for float
        // rounding.
        Clock.TimeScale = 0;
        _routines.Delay(0.5f, () => calledAt.Add(Clock.FrameCount));
        _host.RunFrames(20, 0.1f);
        Assert.Empty(calledAt);
        Clock.TimeScale = 1;
        _host.RunFrames(6, 0.1f);
        Assert.Single(calledAt);
    }

    [Fact]
    public void Stop_by_handle_or_by_routine_and_harmless_stops()
    {
        var steps = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var byHandle = _routines.StartRoutine(Forever());
        // Each call of Forever() makes a new enumerator, so this one has to be kept: stopping by
        // routine needs the same object that was started.
        var body = Forever();
        _routines.StartRoutine(body);
        _host.Step();
        _routines.Stop(byHandle);
        _routines.Stop(body);
        // Both routines add to the same counter, so a single snapshot shows whether either of them
        // is still running.
        var after = steps;
        _host.RunFrames(3);
        Assert.Equal(after, steps);

        using var cap = Log.Capture();
        // The casts choose the overload; a bare null would fit both.
        _routines.Stop((StepRoutine?)null);
        _routines.Stop((IEnumerator?)null);
        var late = _routines.StartRoutine(Forever());
        SceneObject.Destroy(_routines.GetRunObject().Owner);
        _host.Step();
        // The handle outlives the host object it ran on, and stopping it then must not log
        // anything.
        _routines.Stop(late);
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void A_destroyed_host_is_replaced_for_new_routines()
    {
        var first = _routines.GetRunObject();
        SceneObject.Destroy(first.Owner);
        _host.Step();
        var called = false;
        _routines.Delay(0, () => called = true);
        _host.Step();
        Assert.True(called);
        Assert.NotSame(first, _routines.GetRunObject());
    }

    [Fact]
    public void Callbacks_queued_from_eight_threads_while_draining_run_once_each_on_the_main_thread()
    {
        const int threads = 8, each = 2000;
        // Gets the host in place from the main thread before any worker starts to queue.
        _routines.GetRunObject();
        var runs = new int[threads * each];
        var mainThread = Environment.CurrentManagedThreadId;
        var offMain = 0;
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (var i = 0; i < each; i++)
            {
                // Gives each callback a slot of its own: thread 2 with i = 5 gets 2 * 2000 + 5 =
                // 4005. A lost callback leaves 0 in its slot and a repeated one leaves 2.
                var id = t * each + i;
                _routines.ExecuteOnMainThread(() =>
                {
                    runs[id]++;
                    if (Environment.CurrentManagedThreadId != mainThread)
                        offMain++;
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        // Frames run while the workers are still queueing, so draining and adding overlap.
        while (workers.Any(w => w.IsAlive))
            _host.Step();
        // Picks up what was queued between the last drain and the end of the last worker.
        _host.Step();

        Assert.All(runs, n => Assert.Equal(1, n));
        Assert.Equal(0, offMain);
    }

    [Fact]
    public void Queued_work_runs_in_order_including_what_it_queues_and_a_throw_ends_the_frame()
    {
        _routines.GetRunObject();
        var order = new List<string>();
        _routines.ExecuteOnMainThread(() =>
        {
            order.Add("a");
            _routines.ExecuteOnMainThread(() => order.Add("a2"));
        });
        _routines.ExecuteOnMainThread(() => order.Add("b"));
        _host.Step();
        // "a2" is queued while "a" runs, so it lands behind "b", yet the same frame still reaches
        // it.
        Assert.Equal(["a", "b", "a2"], order);

        order.Clear();
        using var cap = Log.Capture();
        _routines.ExecuteOnMainThread(() => throw new InvalidOperationException("boom"));
        _routines.ExecuteOnMainThread(() => order.Add("after"));
        _host.Step();
        // The throw is logged and ends this frame's draining. The work behind it stays queued and
        // runs in the next frame.
        Assert.Empty(order);
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("boom"));
        _host.Step();
        Assert.Equal(["after"], order);
    }
}
