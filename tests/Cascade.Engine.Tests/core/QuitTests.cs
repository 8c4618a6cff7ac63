/*
 * Checks on a headless host that stopping the engine tells a component once, and that a wait asked
 * for by a quit handler keeps frames turning until its condition holds.
 */
namespace Cascade.Engine.Tests;

public class QuitTests
{
    private sealed class Listener : Component
    {
        public readonly List<string> heard = new();
        protected override void OnAppQuit() => heard.Add("quit");
    }

    [Fact]
    public void The_quit_is_heard_once_and_a_quit_wait_keeps_frames_running_until_its_work_is_done()
    {
        using var host = new HeadlessHost();
        var listener = new SceneObject("Listener").AddComponent<Listener>();
        host.Step();
        var done = false;
        var framesAtQuit = -1;
        App.QuitHandlers.Add(() =>
        {
            framesAtQuit = Clock.FrameCount;
            // Work finished on a worker comes back through the main thread, as a web reply does.
            var runtime = host.Runtime;
            // The worker's post reaches done only if the stopping host still runs main-thread
            // work.
            Task.Run(() => runtime.PostToMainThread(() => done = true));
            App.WaitAtQuit(() => done, 30f);
        });

        host.Stop();
        // A second stop must not add another "quit" to heard.
        host.Stop();

        Assert.True(done);
        Assert.True(Clock.FrameCount > framesAtQuit);
        Assert.Equal(["quit"], listener.heard);
    }

    [Fact]
    public void A_quit_wait_asked_outside_the_quit_holds_nothing()
    {
        using var host = new HeadlessHost();
        host.Step();
        // This condition stays false, so a wait that took hold would move FrameCount during Stop.
        App.WaitAtQuit(() => false, 30f);
        var frames = Clock.FrameCount;

        host.Stop();

        Assert.Equal(frames, Clock.FrameCount);
    }
}
