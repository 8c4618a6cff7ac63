/*
 * Checks the event tracker against a running server on the loopback address, from queueing an
 * event to the record the server keeps. xUnit builds the class anew for each test, so each starts
 * with a fresh server and data folder and a launched SDK whose install event is already marked as
 * sent. A test queues events, lets the host run frames until a condition holds, then looks at the
 * tracker's count of waiting events or at the bodies the server stored. The last two tests call
 * the time zone and signature helpers directly.
 */
using System.Text.Json.Nodes;
using Cascade.Engine;
using Cascade.Server;

namespace Cascade.Sdk.Tests;

public sealed class PelmarBITests : IDisposable
{
    private const string Key = "bi-signing-key-93f1";
    /// <summary>
    /// The server learns two applications: "cascade" with this key, and the pair of an empty id and
    /// an empty key. The tracker signs with its own copy, so changing BI.APPKey alone makes the two
    /// sides disagree.
    /// </summary>
    private readonly OnlineFixture _online = new(new ApiServerOptions { BiApps = "cascade=" + Key + ";=" });

    public PelmarBITests()
    {
        _online.Launch();
        BI.APPID = "cascade";
        BI.APPKey = Key;
        // Hooked to the frame, pause and quit; the install event is the first test's own.
        Prefs.SetInt(PelmarBI.InstalledKey, 1);
        BI.Init();
    }

    public void Dispose() => _online.Dispose();

    private static PelmarBI BI => OV.PelmarBI;

    /// <summary>
    /// Reads the store again on each call, so it can serve as a polling condition. Events returns
    /// the oldest first, which makes index 0 the first event stored.
    /// </summary>
    private List<JsonObject> Received() => _online.Events("bi").Select(e => (JsonObject)JsonNode.Parse(e.Body)!).ToList();

    [Fact]
    public void The_install_event_goes_out_once_in_a_signed_batch_and_the_key_is_never_logged()
    {
        using var log = Log.Capture();
        // Takes back the mark the constructor set, so the second Init sees a first start and sends
        // the install event.
        Prefs.DeleteKey(PelmarBI.InstalledKey);
        BI.Init();
        _online.StepUntil(() => Received().Count == 1, "the install batch");
        // The first event has set the installed mark by now, so this call must add nothing. The
        // login arriving as the second event with "$seq" 2 proves it.
        BI.TrackInstall(1, 1);
        BI.TrackLogin("Chinese", -1, -1);
        _online.StepUntil(() => Received().Count == 2, "the login batch");
        // The server has the batches before the game has their answers: wait for both answers.
        _online.StepUntil(() => log.Texts.Count(t => t.StartsWith("OV.PelmarBI.Send.suc ", StringComparison.Ordinal)) == 2, "both batches answered");

        var install = Received()[0];
        // Compares names and order together, so a field that is added, dropped or moved fails
        // here. Level and episode close the list because the install event carries both.
        Assert.Equal(["$action", "$time", "$seq", "$network_type", "$app_version", "$conf_version", "$props", "level", "episode"], install.Select(m => m.Key));
        Assert.Equal(("$install", 1, "Wi-Fi"), ((string)install["$action"]!, (int)install["$seq"]!, (string)install["$network_type"]!));
        var login = Received()[1];
        Assert.Equal(("$login", 2, "Chinese"), ((string)login["$action"]!, (int)login["$seq"]!, (string)login["$props"]!["$language"]!));
        Assert.False(login.ContainsKey("level"));
        Assert.Equal(OnlineFixture.PlayerOne, _online.Events("bi")[0].Player);
        Assert.Equal(1, Prefs.GetInt(PelmarBI.InstalledKey, 0));
        Assert.DoesNotContain(log.Texts, t => t.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void The_install_event_describes_the_graphics_device_as_the_window_found_it()
    {
        // These are process-wide statics. They are put back in the finally block before the batch
        // arrives, so the test also needs TrackInstall to read them during the call and not when
        // the batch is sent.
        var saved = (DeviceInfo.GraphicsDeviceName, DeviceInfo.GraphicsDeviceType, DeviceInfo.GraphicsDeviceVersion, DeviceInfo.GraphicsMemorySize);
        (DeviceInfo.GraphicsDeviceName, DeviceInfo.GraphicsDeviceType, DeviceInfo.GraphicsDeviceVersion, DeviceInfo.GraphicsMemorySize) =
            ("llvmpipe (LLVM 15.0.6, 256 bits)", "OpenGL", "OpenGL 4.5 (Core Profile) Mesa 22.3.6", 2048);
        try
        {
            Prefs.DeleteKey(PelmarBI.InstalledKey);
            BI.TrackInstall(1, 1);
        }
        finally
        {
            (DeviceInfo.GraphicsDeviceName, DeviceInfo.GraphicsDeviceType, DeviceInfo.GraphicsDeviceVersion, DeviceInfo.GraphicsMemorySize) = saved;
        }
        _online.StepUntil(() => Received().Count == 1, "the install batch");

        var props = Received()[0]["$props"]!;
        // The memory size is set as the number 2048 but travels as text, like the other
        // properties.
        Assert.Equal(("llvmpipe (LLVM 15.0.6, 256 bits)", "OpenGL", "OpenGL 4.5 (Core Profile) Mesa 22.3.6", "2048"),
            ((string)props["$gpu_name"]!, (string)props["$gpu_type"]!, (string)props["$gpu_version"]!, (string)props["$gpu_memory"]!));
    }

    [Fact]
    public void A_batch_with_a_wrong_signature_is_refused_and_waits_for_the_next_try()
    {
        BI.APPKey = "not the key";
        BI.SendEvent("$damnit", null, 2, -1);
        BI.Flash();
        // Flash takes the event out of the queue. The count of 1 means that the refusal has come
        // back and the event waits again.
        _online.StepUntil(() => BI.Waiting == 1, "the refused batch to come back");
        Assert.Empty(Received());

        // The same queued event now passes, so the signature is made at each sending and not when
        // the event is queued.
        BI.APPKey = Key;
        BI.Flash();
        _online.StepUntil(() => Received().Count == 1, "the batch");
        Assert.Equal(2, (int)Received()[0]["level"]!);
    }

    [Fact]
    public void The_thirtieth_event_sends_all_thirty_in_one_batch()
    {
        // Stays one short of the 30 that trigger a sending. Settle then gives a premature batch
        // real time to reach the server and be noticed.
        for (var i = 0; i < 29; i++)
            BI.SendEvent("$damnit", new Dictionary<string, string> { ["i"] = i.ToString() }, -1, 3);
        _online.Settle();
        Assert.Equal(29, BI.Waiting);
        Assert.Empty(Received());

        BI.SendEvent("$damnit", null, -1, 3);
        // No frame has run since the thirtieth event, so the queue must be emptied inside
        // SendEvent itself.
        Assert.Equal(0, BI.Waiting);
        _online.StepUntil(() => Received().Count == 30, "the batch of 30");
        // One shared time of receipt shows that the 30 events came in a single batch.
        Assert.Single(_online.Events("bi").Select(e => e.ReceivedAt).Distinct());
        Assert.Equal(3, (int)Received()[0]["episode"]!);
        Assert.False(Received()[0].ContainsKey("level"));
    }

    [Fact]
    public void Events_queued_while_the_service_is_down_arrive_when_it_is_back_the_failed_batch_behind_newer_ones()
    {
        _online.StopServer();
        BI.SendEvent("$damnit", null, 1, -1);
        BI.SendEvent("$damnit", null, 2, -1);
        BI.Flash();
        BI.SendEvent("$damnit", null, 3, -1);
        // Event 3 was queued while 1 and 2 were on their way. A count of 3 therefore means that
        // the failed pair has returned.
        _online.StepUntil(() => BI.Waiting == 3, "the failed batch to come back");

        _online.StartServer();
        // Going to the background triggers the sending, which saves waiting for the timer. The
        // restarted server has the same port as before, so the tracker's address still holds.
        _online.Host.SetPaused(true);
        _online.Host.Step();
        _online.StepUntil(() => Received().Count == 3, "the events after the service came back");

        // The failed batch is put behind event 3, giving 3, 1, 2. The sequence numbers match the
        // levels because they are given at queueing and survive a resend.
        Assert.Equal([3, 1, 2], Received().Select(e => (int)e["level"]!));
        Assert.Equal([3, 1, 2], Received().Select(e => (int)e["$seq"]!));
    }

    [Fact]
    public void Waiting_events_go_out_after_sixty_seconds_of_frames()
    {
        BI.SendEvent("$damnit", null, -1, -1);
        _online.Host.RunSeconds(59f, 0.5f);
        _online.Settle(0.2);
        Assert.Empty(Received());
        // 59 s plus 1.5 s makes 60.5 s, which passes the limit of 60 without landing on it.
        _online.Host.RunSeconds(1.5f, 0.5f);
        _online.StepUntil(() => Received().Count == 1, "the timed batch");
    }

    [Fact]
    public void The_timer_sends_when_exactly_sixty_seconds_of_frames_have_passed()
    {
        BI.SendEvent("$damnit", null, -1, -1);
        // Quarter seconds add up exactly: 239 of them are 59.75 s, the 240th makes 60.
        _online.Host.RunFrames(239, 0.25f);
        Assert.Equal(1, BI.Waiting);
        _online.Host.RunFrames(1, 0.25f);
        Assert.Equal(0, BI.Waiting);
        _online.StepUntil(() => Received().Count == 1, "the timed batch");
    }

    [Fact]
    public void Going_to_the_background_sends_what_waits_and_coming_back_does_not()
    {
        BI.SendEvent("$damnit", null, 1, -1);
        _online.Host.SetPaused(true);
        Assert.Equal(0, BI.Waiting);
        BI.SendEvent("$damnit", null, 2, -1);
        _online.Host.SetPaused(false);
        // The second event was queued while paused. Resuming leaves it in the queue, and the one
        // stored event has level 1.
        Assert.Equal(1, BI.Waiting);
        _online.StepUntil(() => Received().Count == 1, "the pause's batch");
        Assert.Equal(1, (int)Received()[0]["level"]!);
    }

    [Fact]
    public void Pausing_with_nothing_waiting_sends_nothing()
    {
        _online.Host.SetPaused(true);
        _online.Host.Step();
        _online.Settle();
        Assert.Empty(Received());
    }

    /// <summary>
    /// Minutes are dropped and the hours keep their sign and two digits, so an offset of 5:30 gives
    /// "+05" and -5:00 gives "-05".
    /// </summary>
    [Theory]
    [InlineData(8, 0, "+08")]
    [InlineData(5, 30, "+05")]
    [InlineData(0, 0, "+00")]
    [InlineData(-5, 0, "-05")]
    public void The_time_zone_is_the_whole_hours_of_the_offset(int hours, int minutes, string text) =>
        Assert.Equal(text, PelmarBI.TimeZoneText(new TimeSpan(hours, minutes, 0)));

    [Fact]
    public void The_signature_is_the_md5_of_the_body_and_the_key()
    {
        BI.APPKey = "";
        Assert.Equal("7215ee9c7d9dc229d2921a40e899ec5f", BI.CalculateSignature(" "));
        BI.APPKey = "k";
        // The key follows the body with nothing between them: "{}" and "k" are hashed as "{}k".
        Assert.Equal(Cascade.Framework.Utility.Ecryption.MD5HashString("{}k"), BI.CalculateSignature("{}"));
    }
}
