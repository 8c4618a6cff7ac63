/*
 * Tests how stored values are pooled, uploaded as an archive and restored, with `OnlineFixture`
 * supplying the game host and the server. A write through `Storage` enters the pool; `Flash` or a
 * trigger empties the pool into an upload, and the answer moves the local version on. That version
 * stays one ahead of the server's: after two uploads the server holds 2 and the local value is 3.
 * Most tests therefore launch first, write values, upload, and use the version as the sign that an
 * answer has been handled.
 */
using System.Text.Json.Nodes;
using Cascade.Engine;

namespace Cascade.Sdk.Tests;

public sealed class ArchivesTests : IDisposable
{
    private readonly OnlineFixture _online = new();

    public void Dispose() => _online.Dispose();

    private static StoragerManager Storage => OV.Storager;
    private static ArchivesManager Archives => OV.Archives;
    /// <summary>
    /// The default of -1 stands for a version that has not been stored yet.
    /// </summary>
    private static int LocalVersion => Prefs.GetInt(ArchivesManager.DataVersionKey, -1);

    /// <summary>Uploads the pool and waits until the answer has been handled (the version moved on).</summary>
    private void Upload()
    {
        // Read before `Flash`, so the change caused by the answer cannot be missed. Use this
        // helper only when an upload can succeed; without an answer the version stays put and the
        // wait has nothing to end it.
        var before = LocalVersion;
        Archives.Flash();
        _online.StepUntil(() => LocalVersion != before, "the upload's answer");
    }

    /// <summary>
    /// The two channels differ in transport: the download rows further down use gzip-packed bytes
    /// for channel 2 and plain JSON for channel 1. The outcome must be the same for both.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Values_uploaded_by_one_install_are_restored_by_the_next_on_a_fresh_data_folder(int channel)
    {
        SDKConfig.ArchivesChannel = channel;
        _online.Launch();
        Storage.SetInt("coins", 7);
        Storage.SetFloat("volume", 0.8f);
        Storage.SetString("name", "小明");
        Upload();
        Storage.SetInt("coins", 9);
        Upload();

        Assert.Equal(3, LocalVersion);
        // Handling the answer stores the upload time through the same storage, which pools that
        // key again. One pending key is therefore the expected state after an upload, not an empty
        // pool.
        Assert.Equal([ArchivesManager.LastArchivesTimeKey], Archives.PendingKeys);
        Assert.Equal(2, _online.Archive()!.Version);

        _online.NewInstall();
        // Confirms that the new install starts without the value, so what is read after the launch
        // must have come from the server.
        Assert.False(Storage.HasKey("coins"));
        _online.Launch();

        Assert.Equal((9, 0.8f, "小明"), (Storage.GetInt("coins"), Storage.GetFloat("volume"), Storage.GetString("name")));
        Assert.Equal(3, LocalVersion);
        // Restored values are not pooled again; this start-up's own counters are.
        Assert.DoesNotContain("coins", Archives.PendingKeys);
        Assert.Contains(Storage.ov_login_times, Archives.PendingKeys);
    }

    [Fact]
    public void The_same_install_started_again_does_not_download_its_own_archive()
    {
        _online.Launch();
        Storage.SetInt("coins", 7);
        Upload();
        Storage.SetInt("coins", 8);
        // Not uploaded: a download would put 7 back.
        Prefs.SetInt(ArchivesManager.DataVersionKey, 2);

        // Local version 2 is above the online 1, so the start-up comparison skips the download and
        // the unsent 8 survives.
        _online.Restart();
        using var log = Log.Capture();
        _online.Launch();

        Assert.Equal(8, Storage.GetInt("coins"));
        Assert.Contains("OVSDK.ArchivesManager.GetOnlineData.LocalVersion:2 OnlineVersion:1", log.Texts);
    }

    [Fact]
    public void A_failed_upload_keeps_its_values_for_the_next_try_and_a_value_written_meanwhile_wins()
    {
        _online.Launch();
        Storage.SetInt("a", 1);
        Storage.SetInt("b", 1);
        _online.StopServer();
        using var log = Log.Capture();

        Archives.Flash();
        // `Flash` empties the pool on sending, before the outcome is known, so a failure has to
        // put the values back.
        Assert.Empty(Archives.PendingKeys);
        Storage.SetInt("a", 2);
        // Waits for "b" because "a" is already pending from the write above and would end the wait
        // too early. When the failed values return, the older "a" of 1 must not replace the newer
        // 2.
        _online.StepUntil(() => Archives.PendingKeys.Contains("b"), "the values to come back");

        Assert.Equal(2, Archives.Pending("a")!.v);
        Assert.Equal(1, Archives.Pending("b")!.v);
        Assert.Single(log.Texts, t => t.StartsWith("ArchivesManager.UpLoading.error1.", StringComparison.Ordinal));
        // The pool survives a restart of the game.
        Assert.Contains("\"b\":{\"t\":1,\"k\":\"b\",\"v\":1}", Prefs.GetString("ArchivesManager_cache", ""));

        _online.StartServer();
        Upload();
        // The content is an object whose members are JSON texts rather than nested objects, hence
        // the cast to string before comparing.
        var content = JsonNode.Parse(_online.Archive()!.Content)!.AsObject();
        Assert.Equal("{\"t\":1,\"k\":\"a\",\"v\":2}", (string)content["a"]!);
        Assert.Equal("{\"t\":1,\"k\":\"b\",\"v\":1}", (string)content["b"]!);
    }

    [Fact]
    public void The_pool_keeps_the_latest_value_and_the_first_type_of_each_key_and_drops_deleted_ones()
    {
        // With archiving off, `Flash` logs a line and leaves the pool alone, so its contents can
        // be examined without an upload emptying it.
        OnlinePlatform.Archive = false;
        _online.Launch();
        using var log = Log.Capture();

        Storage.SetInt("k", 1);
        Storage.SetInt("k", 2);
        Storage.SetInt("k", 3);
        Storage.SetString("k", "three");
        Storage.SetFloat("gone", 1.5f);
        Storage.DeleteKey("gone");

        var k = Archives.Pending("k")!;
        // The first write fixed the type as Int, and the later string replaced only the value,
        // leaving type 1 beside "three".
        Assert.Equal(((int)KeyType.Int, "three"), (k.t, k.v));
        Assert.Null(Archives.Pending("gone"));
        Assert.Contains("\"k\":{\"t\":1,\"k\":\"k\",\"v\":\"three\"}", Prefs.GetString("ArchivesManager_cache", ""));
        Archives.Flash();
        Assert.Contains("OVSDK.ArchivesManager.Send.IsArchive = false", log.Texts);
        Assert.NotNull(Archives.Pending("k"));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("timer")]
    [InlineData("full pool")]
    [InlineData("W key")]
    public void The_pool_goes_up_on_each_of_its_triggers(string trigger)
    {
        SDKConfig.ArchivesMaxTime = 2;
        _online.Launch();
        Archives.Flash();
        // Start-up values go up first and bring the version to 2, so reaching 3 below can be
        // credited to the trigger under test.
        _online.StepUntil(() => _online.Archive() != null && LocalVersion == 2, "the first upload");
        Storage.SetInt("trigger", 1);

        switch (trigger)
        {
            case "pause":
                _online.Host.SetPaused(true);
                Assert.DoesNotContain("trigger", Archives.PendingKeys);
                // Coming back sends nothing.
                Storage.SetInt("after", 1);
                _online.Host.SetPaused(false);
                Assert.Contains("after", Archives.PendingKeys);
                break;
            case "quit": _online.Host.Stop(); break;
            case "timer": _online.Host.RunSeconds(2.1f); break;
            case "full pool":
                // Fills the pool to exactly `MaxPool`: with 2 keys pending, the loop adds
                // `MaxPool` - 2 new ones. The count is read once, before the last write sends the
                // pool. No frame runs in between, so the timer cannot be the cause.
                for (var i = Archives.PendingKeys.Count; i < ArchivesManager.MaxPool; i++)
                    Storage.SetInt("key" + i, i);
                Assert.Equal("", Prefs.GetString("ArchivesManager_cache", "?"));
                break;
            case "W key":
                // The key press is only noticed when a frame runs, so a step has to follow it.
                _online.Host.PressKey(Key.W);
                _online.Host.Step();
                break;
        }

        Assert.DoesNotContain("trigger", Archives.PendingKeys);
        _online.StepUntil(() => LocalVersion == 3, "the upload's answer");
        Assert.Contains("trigger", JsonNode.Parse(_online.Archive()!.Content)!.AsObject().Select(m => m.Key));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_quit_waits_for_the_answer_to_its_upload_so_the_version_and_the_upload_time_move_on(int channel)
    {
        SDKConfig.ArchivesChannel = channel;
        // Generous here, so a loaded machine does not fail the test; the wait ends with the answer.
        SDKConfig.ArchivesQuitWait = 30f;
        _online.Launch();
        Storage.SetInt("coins", 7);
        Assert.False(Storage.HasKey(ArchivesManager.LastArchivesTimeKey));

        _online.Host.Stop();

        // No frames are stepped after `Stop`, so the new version shows that the answer was handled
        // inside the stop itself.
        Assert.Equal(2, LocalVersion);
        Assert.True(Storage.HasKey(ArchivesManager.LastArchivesTimeKey));
        Assert.Equal([ArchivesManager.LastArchivesTimeKey], Archives.PendingKeys);
    }

    [Fact]
    public void Start_up_checks_compare_versions_and_report_what_they_found()
    {
        var results = new List<(OrvikSDKGetArchivesStatue, string)>();
        _online.Launch();
        Archives.GetOnlineData((s, m) => results.Add((s, m)));
        // The result is read straight after the call, so this outcome must be reported before
        // `GetOnlineData` returns. The same holds for the missing login data below.
        Assert.Equal((OrvikSDKGetArchivesStatue.FAIL, "不需要读档"), results.Single());

        OV.SDK!.SetLoginData(null);
        Archives.GetOnlineData((s, m) => results.Add((s, m)));
        Assert.Equal((OrvikSDKGetArchivesStatue.FAIL, "未获取到在线数据"), results[^1]);
    }

    [Theory]
    // channel, the server's answer, the status reported, the message reported
    [InlineData(2, "not gzip", "FAIL", "jsonStr = null")]
    [InlineData(2, "gzip:{\"archivesVersion\":3,\"archivesContent\":\"\"}", "FAIL", "archivesContent = null")]
    [InlineData(2, "gzip:{\"archivesVersion\":3,\"archivesContent\":\"{\\\"lv\\\":\\\"{\\\\\\\"t\\\\\\\":1,\\\\\\\"k\\\\\\\":\\\\\\\"lv\\\\\\\",\\\\\\\"v\\\\\\\":12}\\\"}\"}", "SUCCESS", "suc")]
    [InlineData(1, "{\"code\":404,\"msg\":\"no archive\"}", "FAIL", "{\"code\":404,\"msg\":\"no archive\"}")]
    [InlineData(1, "<html>", "FAIL", "the answer is not a JSON object")]
    public void Downloads_that_are_not_archives_fail_with_their_reason(int channel, string answer, string status, string message)
    {
        SDKConfig.ArchivesChannel = channel;
        _online.Launch();
        using var raw = new TestServer();
        // The "gzip:" marker belongs to the test data: its five characters are cut off and the
        // rest is compressed. Other answers go out as plain bytes, so "not gzip" reaches channel 2
        // as something it cannot unpack.
        raw.BytesResponder = _ => (200, answer.StartsWith("gzip:", StringComparison.Ordinal)
            ? Cascade.Framework.Utility.Ecryption.GzipEncryptByte(answer[5..])
            : System.Text.Encoding.UTF8.GetBytes(answer));
        Cascade.Framework.FrameworkConfig.BaseUrl = raw.BaseAddress;
        // Raises the online version above the local one, without which no download would start.
        OV.SDK!.GetLoginData()!.archivesVersion = 3;
        (OrvikSDKGetArchivesStatue, string)? result = null;

        Archives.GetOnlineData((s, m) => result = (s, m));
        // The local version becomes 3 + 1 as soon as the download starts, and that holds for the
        // rows that fail too.
        Assert.Equal(4, LocalVersion);
        _online.StepUntil(() => result != null, "the download's outcome");

        Assert.Equal((status, message), (result!.Value.Item1.ToString(), result.Value.Item2));
        // The archive is nested twice: the content is a JSON text whose "lv" member is another
        // JSON text, with type 1 and value 12. Success means that the inner value reached the
        // preferences as an integer.
        if (status == "SUCCESS")
            Assert.Equal(12, Prefs.GetInt("lv", 0));
    }
}
