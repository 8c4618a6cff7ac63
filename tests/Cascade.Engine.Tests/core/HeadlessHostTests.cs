/*
 * Runs HeadlessHost against a local TestServer to check how fixed game time and real network time
 * meet, and how a host ends. The server's Responder delays or blocks replies; WebWaitSeconds and
 * QuitWaitSeconds limit how long the host waits for them. The last two tests compare Dispose,
 * which runs the quit hooks and lets requests finish, with Kill, which skips the hooks.
 */
using System.Text;
using Cascade.TestSupport;

namespace Cascade.Engine.Tests;

/// <summary>The headless host against a real server on 127.0.0.1: its fixed clock and the network's wall time, and how it ends.</summary>
public sealed class HeadlessHostTests : IDisposable
{
    private readonly TestServer _server = new();
    /// <summary>
    /// Holds a server reply back until a test, or Dispose, sets it.
    /// </summary>
    private readonly ManualResetEventSlim _gate = new();

    public void Dispose()
    {
        // Opened before the server is disposed, so a responder still waiting after a failed
        // assertion can return.
        _gate.Set();
        _server.Dispose();
    }

    /// <summary>Sends its last report when the game quits, as the SDK's uploads do.</summary>
    private sealed class LastReport : Component
    {
        /// <summary>
        /// Static, so the quit hook can read it; a test that quits normally must set it before the
        /// host is disposed.
        /// </summary>
        public static string Url = "";
        public int Quits;

        protected override void OnAppQuit()
        {
            Quits++;
            WebRequest.Post(Url + "last-report", Encoding.UTF8.GetBytes("bye")).Send();
        }
    }

    [Fact]
    public void With_a_web_wait_a_frame_holds_for_a_slow_reply_instead_of_running_past_it()
    {
        _server.Responder = _ => { Thread.Sleep(300); return (200, "slow"); };
        using var host = new HeadlessHost { WebWaitSeconds = 30 };
        var request = WebRequest.Get(_server.BaseAddress + "slow");
        request.Send();

        // Allows just two frames of game time while the reply takes 300 ms of real time, so this
        // succeeds only if a frame waits for the network.
        Assert.True(host.RunUntil(() => request.IsDone, maxSeconds: 2 * HeadlessHost.DefaultDelta));
        Assert.Equal("slow", request.Text);
        Assert.Equal(0, host.WebRequestsInFlight);
    }

    [Fact]
    public void Waits_for_a_reply_that_never_comes_are_bounded()
    {
        _server.Responder = _ => { _gate.Wait(); return (200, "late"); };
        using var host = new HeadlessHost { WebWaitSeconds = 0.2f, QuitWaitSeconds = 0.2f };
        var request = WebRequest.Get(_server.BaseAddress + "held");
        request.Send();

        // Each frame may wait up to 0.2 s for the held reply and must then go on, so the five take
        // about a second at most.
        host.RunFrames(5);
        Assert.False(request.IsDone);
        Assert.Equal(1, host.WebRequestsInFlight);
        Assert.False(host.WaitForWebRequests(0.1f));

        _gate.Set();
        Assert.True(host.WaitForWebRequests(30));
        host.Step();
        Assert.Equal("late", request.Text);
    }

    [Fact]
    public void Dispose_quits_as_the_player_does_and_lets_the_last_requests_reach_the_server()
    {
        _server.Responder = _ => { Thread.Sleep(200); return (200, "ok"); };
        LastReport.Url = _server.BaseAddress;
        var host = new HeadlessHost();
        var game = new SceneObject("Game").AddComponent<LastReport>();
        var quitHeard = 0;
        App.QuitHandlers.Add(() => quitHeard++);
        host.Step();

        // Called directly instead of through a using, because the assertions look at what quitting
        // did.
        host.Dispose();

        Assert.Equal((1, 1), (game.Quits, quitHeard));
        Assert.Contains(_server.Received, r => r.Method == "POST" && r.Path == "/last-report" && r.BodyText == "bye");
    }

    [Fact]
    public void A_killed_engine_hears_no_quit_and_keeps_its_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cascade-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataFolder = folder });
            var game = new SceneObject("Game").AddComponent<LastReport>();
            Prefs.SetInt("coins", 3);
            host.Step();

            host.Kill();
            // Disposing after a kill must not bring the quit hooks back: Quits stays at 0.
            host.Dispose();

            Assert.Equal(0, game.Quits);
            using var again = new HeadlessHost(new RuntimeOptions { DataFolder = folder });
            Assert.Equal(3, Prefs.GetInt("coins"));
        }
        finally
        {
            // Clean-up only: an IOException here, which includes a missing folder, must not hide
            // the test's own result.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
