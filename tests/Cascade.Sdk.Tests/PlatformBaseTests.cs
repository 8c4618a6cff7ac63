/*
 * Exercises the SDK's platform base class against a real local HTTP server: its request headers,
 * its stored identifier, the online-data exchange and the readers of the online configuration. A
 * test adds a RecordingPlatform through the fixture, which also initialises it. FetchOnlineData
 * then scripts the server's answer, starts the request and steps engine frames until a callback
 * has run. What the platform did is read from LoginOutcome, from the recorded completions, from
 * Prefs and from the requests the server received. Prefs live in the data folder and outlast a
 * Restart, while a platform component belongs to one engine, so a new one is added after it.
 */
using Cascade.Engine;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk.Tests;

/// <summary>A platform as the implementations build one: its success handling calls <c>suc</c>; completions are recorded.</summary>
internal class RecordingPlatform : OVSDKBase
{
    /// <summary>
    /// Holds one entry per completion call, so comparing it with a one-element list checks both the
    /// flag and that completion ran once.
    /// </summary>
    public readonly List<bool> Completions = new();
    /// <summary>
    /// A mutable field, as is OpenId, so a test can change what the getters answer after Init and
    /// still see the change in the next header set.
    /// </summary>
    public string Channel = "wx";
    public string OpenId = "open-1";
    /// <summary>
    /// When not null, success handling throws with this text before suc is invoked, so Successes
    /// stays 0 and only fail can end the request.
    /// </summary>
    public string? BreakOnSuccess;

    public override string GetPlatformString() => Channel;
    public override string GetOpenId() => OpenId;

    public override void GetOnLineDataSuc(Action? suc, Action<string>? fail)
    {
        base.GetOnLineDataSuc(suc, fail);
        if (BreakOnSuccess != null)
            throw new InvalidOperationException(BreakOnSuccess);
        suc?.Invoke();
    }

    public override void GetOnLineDataComplete(bool suc) => Completions.Add(suc);
}

/// <summary>The outcome of one online-data request.</summary>
internal sealed class LoginOutcome
{
    public int Successes;
    public readonly List<string> Fails = new();
    /// <summary>
    /// Becomes true on the first callback of either sort. The counts remain separate, so a request
    /// that reported both success and failure would show up in the assertions.
    /// </summary>
    public bool Done => Successes + Fails.Count > 0;
    public void Suc() => Successes++;
    public void Fail(string text) => Fails.Add(text);
}

public sealed class PlatformBaseTests : IDisposable
{
    /// <summary>
    /// Compared whole, query included: a login request with other query values gets the 404 of
    /// FetchOnlineData and ends in fail.
    /// </summary>
    private const string LoginPath = "/api/mini/login/login?dataVersion=0&gameVersion=1&newArchiveVersion=1";
    private readonly SdkFixture _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Inserts data as raw JSON, not as a quoted string: "{}" gives
    /// {"code":200,"msg":"ok","data":{}}.
    /// </summary>
    private static string LoginAnswer(string data) => "{\"code\":200,\"msg\":\"ok\",\"data\":" + data + "}";

    private LoginOutcome FetchOnlineData(OVSDKBase platform, string answer, int status = 200)
    {
        // The reply has to be in place before the request starts. It stays until the next
        // assignment, so a second call with another answer simply replaces it.
        _sdk.Reply = r => r.Path == LoginPath ? (status, answer) : (404, "");
        var outcome = new LoginOutcome();
        platform.GetOnLineData(outcome.Suc, outcome.Fail);
        // The callbacks arrive while frames run, so the outcome is empty until the engine has been
        // stepped; a request that never ends fails the test here.
        _sdk.StepUntil(() => outcome.Done, "the login answer");
        return outcome;
    }

    [Fact]
    public void Header_set_has_its_eight_entries_in_order_and_the_login_request_carries_them()
    {
        var platform = _sdk.AddPlatform<RecordingPlatform>();
        // Stored after Init on purpose: the header set has to pick the tag up when it is built,
        // not when the platform starts.
        Prefs.SetString("ov_userTag", "tag-7");

        var header = platform.GetHttpHeader();

        Assert.Equal(["Content-Type", "channel", "platform", "umid", "uuid", "device", "openid", "userTag"], header.Keys);
        Assert.Equal(["application/json", "wx", "1", OVEditorConfig.UMID, platform.GetUUID(), "", "open-1", "tag-7"], header.Values);

        FetchOnlineData(platform, LoginAnswer("{}"));
        var sent = Assert.Single(_sdk.Requests(LoginPath));
        Assert.Equal("GET", sent.Method);
        // A header that did not arrive reads as null and counts as empty, which lets an entry with
        // an empty value, such as device here, be either absent or blank on the wire.
        foreach (var (name, value) in header)
            Assert.Equal(value, sent.Header(name) ?? "");
    }

    /// <summary>
    /// Each value holds a carriage return, a line feed or a NUL, which an HTTP header value cannot
    /// contain. Written out raw, the first two would begin a separate X-Injected header line.
    /// </summary>
    public static TheoryData<string, string> UnsendableValues => new()
    {
        // source, value
        { "channel", "wx\r\nX-Injected: 1" },
        { "openid", "id\nX-Injected: 1" },
        { "userTag", "tag\r" },
        { "channel", "nul\0" },
    };

    [Theory]
    [MemberData(nameof(UnsendableValues))]
    public void An_outside_value_a_request_cannot_carry_is_sent_empty_with_one_line_and_the_request_still_goes_out(string source, string value)
    {
        var platform = _sdk.AddPlatform<RecordingPlatform>();
        switch (source)
        {
            case "channel": platform.Channel = value; break;
            case "openid": platform.OpenId = value; break;
            default: Prefs.SetString("ov_userTag", value); break;
        }
        using var log = Log.Capture();

        var header = platform.GetHttpHeader();

        // The bad value is blanked but its key stays, so the set still has eight entries.
        Assert.Equal("", header[source]);
        Assert.Equal(8, header.Count);
        // Checked before the fetch, while the capture covers just the one explicit GetHttpHeader
        // call; the value is still bad when the request goes out.
        Assert.Single(log.Texts, t => t.Contains("GetHttpHeader.error header " + source, StringComparison.Ordinal));
        var outcome = FetchOnlineData(platform, LoginAnswer("{}"));
        Assert.Equal(1, outcome.Successes);
        var sent = Assert.Single(_sdk.Requests(LoginPath));
        Assert.Null(sent.Header("X-Injected"));
        Assert.Equal("", sent.Header(source) ?? "");
    }

    [Fact]
    public void Identifier_is_thirty_two_letters_and_digits_made_once_and_read_back_after_a_restart()
    {
        var first = _sdk.AddPlatform<RecordingPlatform>();
        var id = first.GetUUID();
        Assert.Equal(32, id.Length);
        Assert.All(id, c => Assert.Contains(c, OVSDKBase.UuidAlphabet));
        Assert.True(first.IsNewUserUUID());

        // The restart resets the SDK's statics and opens a new engine on the same data folder, so
        // an equal identifier below can only have come from storage. It also ends the "new user"
        // state, which holds in the run that made the identifier.
        _sdk.Restart();
        var second = _sdk.AddPlatform<RecordingPlatform>();

        Assert.Equal(id, second.GetUUID());
        Assert.False(second.IsNewUserUUID());
        Assert.Equal(id, second.GetHttpHeader()["uuid"]);
    }

    [Fact]
    public void Identifiers_draw_from_the_whole_alphabet()
    {
        var seen = new HashSet<char>();
        for (var i = 0; i < 200; i++)
        {
            // Without the deletion CreateUID would find the stored identifier again, and seen
            // could never grow past the 32 characters of a single one. Init is not called here, so
            // CreateUID is called directly.
            Prefs.DeleteKey(OVSDKBase.UuidKey);
            var platform = new SceneObject("p").AddComponent<RecordingPlatform>();
            platform.CreateUID();
            seen.UnionWith(platform.GetUUID());
        }
        // 6400 draws from 62 characters: every one of them turns up.
        Assert.Equal(62, seen.Count);
    }

    [Fact]
    public void Installations_whose_play_starts_from_the_same_seed_still_get_their_own_identifiers()
    {
        var ids = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            Prefs.DeleteKey(OVSDKBase.UuidKey);
            // Both rounds start from the same seed, so an identifier drawn from Rng would come out
            // the same twice and fail the last assertion.
            Rng.Seed(1);
            var platform = new SceneObject("p").AddComponent<RecordingPlatform>();
            platform.CreateUID();
            ids.Add(platform.GetUUID());
            // Making it drew nothing from the play's numbers: the next is still the seed's first.
            float next = Rng.Range(0f, 1f);
            Rng.Seed(1);
            Assert.Equal(Rng.Range(0f, 1f), next);
        }
        Assert.NotEqual(ids[0], ids[1]);
    }

    [Fact]
    public void Successful_answer_stores_the_login_data_and_raises_the_event_after_the_implementations_handling()
    {
        var platform = _sdk.AddPlatform<RecordingPlatform>();
        var order = new List<string>();
        SDKEvent.GetOnlineDataSuc.Add(data => order.Add("event " + data.archivesVersion));

        _sdk.Reply = r => (200, LoginAnswer("{\"archivesVersion\":3,\"gameConfig\":{\"ad_offer\":0,\"ad_icon\":1,\"AgeAppropriate\":2}}"));
        var done = false;
        // The wait ends on suc, so the assertions also demand that the event and the completion
        // have followed by the time StepUntil returns. The list keeps the order: suc first, then
        // the event.
        platform.GetOnLineData(() => { order.Add("suc"); done = true; }, e => order.Add("fail " + e));
        _sdk.StepUntil(() => done, "the login answer");

        Assert.Equal(["suc", "event 3"], order);
        Assert.Equal([true], platform.Completions);
        Assert.Equal(3, platform.GetLoginData()!.archivesVersion);
        // Traces the configuration in the answer: ad_offer 0 closes the banner, ad_icon 1 opens
        // interstitials, and AgeAppropriate 2 is read as age 12.
        Assert.False(platform.IsOpenBanner());
        Assert.True(platform.IsOpneInters());
        Assert.Equal(12, platform.GetAge());
    }

    /// <summary>
    /// All but the last row come with HTTP 200, so the status alone cannot decide success: the body
    /// must be a JSON object with code 200 and data that is not null. The rows with archivesVersion
    /// 9 would visibly replace the earlier data if a failed answer were stored.
    /// </summary>
    public static TheoryData<string, int, string> FailedAnswers => new()
    {
        // case, HTTP status, body
        { "not JSON", 200, "<html>gateway</html>" },
        { "code 500", 200, "{\"code\":500,\"msg\":\"server error\",\"data\":{\"archivesVersion\":9}}" },
        { "code missing", 200, "{\"msg\":\"ok\",\"data\":{\"archivesVersion\":9}}" },
        { "success without data", 200, "{\"code\":200,\"msg\":\"ok\",\"data\":null}" },
        { "JSON that is no object", 200, "[200]" },
        { "HTTP error", 503, "busy" },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void Failed_answer_ends_in_fail_with_the_answer_text_and_keeps_the_login_data(string @case, int status, string body)
    {
        var platform = _sdk.AddPlatform<RecordingPlatform>();
        var earlier = new LoginData { archivesVersion = 1 };
        platform.SetLoginData(earlier);
        var events = 0;
        SDKEvent.GetOnlineDataSuc.Add(_ => events++);

        var outcome = FetchOnlineData(platform, body, status);

        // The row's name is the assertion message, so a failure says which answer caused it.
        Assert.True(outcome.Fails.Count == 1, @case);
        Assert.Equal(body, outcome.Fails[0]);
        Assert.Equal(0, outcome.Successes);
        Assert.Equal([false], platform.Completions);
        // Compares the reference, so even an equal copy put in its place would fail.
        Assert.Same(earlier, platform.GetLoginData());
        Assert.Equal(0, events);
    }

    [Fact]
    public void Server_that_does_not_answer_ends_in_fail()
    {
        var platform = _sdk.AddPlatform<RecordingPlatform>();
        // Changed after Init, so the address has to be read when the request is made. With no
        // answer there is no body, which is why fail receives an empty text.
        Framework.FrameworkConfig.BaseUrl = "http://127.0.0.1:" + TestServer.FreePort() + "/";
        var outcome = new LoginOutcome();

        platform.GetOnLineData(outcome.Suc, outcome.Fail);
        _sdk.StepUntil(() => outcome.Done, "the failure");

        Assert.Equal([""], outcome.Fails);
        Assert.Equal([false], platform.Completions);
        Assert.Null(platform.GetLoginData());
    }

    [Fact]
    public void Success_handling_that_throws_ends_in_fail_with_its_message()
    {
        var platform = _sdk.AddPlatform<RecordingPlatform>();
        platform.BreakOnSuccess = "handling broke";
        var events = 0;
        SDKEvent.GetOnlineDataSuc.Add(_ => events++);
        using var log = Log.Capture();

        // The answer itself is valid, so the failure comes from the handling alone. Fail then gets
        // the exception's message instead of the answer text, completion reports false and the
        // event is not raised.
        var outcome = FetchOnlineData(platform, LoginAnswer("{}"));

        Assert.Equal(["handling broke"], outcome.Fails);
        Assert.Equal([false], platform.Completions);
        Assert.Equal(0, events);
        Assert.Contains("OVSDK.GetOnLineDatahandling broke", log.Texts);
    }

    [Fact]
    public void First_user_tag_is_stored_and_kept_against_a_later_answer()
    {
        var platform = _sdk.AddPlatform<RecordingPlatform>();

        FetchOnlineData(platform, LoginAnswer("{\"userTag\":\"first\"}"));
        FetchOnlineData(platform, LoginAnswer("{\"userTag\":\"second\"}"));

        // The stored tag is written once, while the login data follows the latest answer. Later
        // headers use the stored one: the second request, at index 1, already carried "first".
        Assert.Equal("first", Prefs.GetString("ov_userTag"));
        Assert.Equal("second", platform.GetLoginData()!.userTag);
        Assert.Equal("first", platform.GetHttpHeader()["userTag"]);
        Assert.Equal("first", _sdk.Requests(LoginPath)[1].Header("userTag"));
    }

    [Fact]
    public void Answer_without_game_config_succeeds_and_every_reader_answers_its_default()
    {
        var platform = _sdk.AddPlatform<RecordingPlatform>();

        var outcome = FetchOnlineData(platform, LoginAnswer("{\"archivesVersion\":2}"));

        Assert.Equal(1, outcome.Successes);
        Assert.Equal(2, platform.GetLoginData()!.archivesVersion);
        // With no configuration the ad switches count as open, privacy, real name and level
        // tracking as false, and the age as 16.
        Assert.Null(platform.GetGameConfig());
        Assert.Null(platform.GetAscribeto());
        Assert.False(platform.IsPrivacy());
        Assert.False(platform.IsRealName());
        Assert.Equal(16, platform.GetAge());
        Assert.False(platform.LevelTrack());
        Assert.True(platform.IsOpenBanner() && platform.IsOpneInters() && platform.IsOpneOtherInters());
        Assert.Equal(AdInterType.spot_sys, platform.GetIntersType());
    }

    /// <summary>
    /// Privacy is true when a configuration exists, isprotocol is absent or 0, and no agreement is
    /// stored. The fourth row shows stored answers of 1 turning both questions to false although
    /// isVerified is true online. AgeAppropriate maps 0 to 0, 1 to 8, 2 to 12, and 3 or -1 to 16.
    /// The last row has isVerified as the string "true", which must read like the boolean.
    /// </summary>
    public static TheoryData<string?, int, int, bool, bool, int> OnlineQuestions => new()
    {
        // gameConfig JSON (none: no login data), stored ov_isPrivacy, stored ov_isVerified → privacy, real name, age
        { null, 0, 0, false, false, 16 },
        { "{}", 0, 0, true, false, 0 },
        { "{\"isprotocol\":1,\"isVerified\":true,\"AgeAppropriate\":1}", 0, 0, false, true, 8 },
        { "{\"isprotocol\":0,\"isVerified\":true,\"AgeAppropriate\":3}", 1, 1, false, false, 16 },
        { "{\"AgeAppropriate\":-1}", 0, 0, true, false, 16 },
        { "{\"AgeAppropriate\":2,\"isVerified\":\"true\"}", 0, 0, true, true, 12 },
    };

    [Theory]
    [MemberData(nameof(OnlineQuestions))]
    public void Privacy_real_name_and_age_follow_the_online_configuration_and_the_stored_answers(
        string? gameConfig, int agreed, int verified, bool privacy, bool realName, int age)
    {
        var platform = _sdk.AddPlatform<RecordingPlatform>();
        // Null leaves the platform without login data, which differs from "{}": the first gives
        // privacy false and age 16, the second privacy true and age 0.
        if (gameConfig != null)
            platform.SetLoginData(new LoginData { gameConfig = SdkJson.Read<GameConfig>(gameConfig) });
        OV.Storager.SetInt(OV.Storager.ov_isPrivacy, agreed);
        OV.Storager.SetInt(OV.Storager.ov_isVerified, verified);

        Assert.Equal(privacy, platform.IsPrivacy());
        Assert.Equal(realName, platform.IsRealName());
        Assert.Equal(age, platform.GetAge());
    }

    [Fact]
    public void Vibration_switch_is_stored_inverted_and_read_back_by_the_next_init()
    {
        var platform = _sdk.AddPlatform<RecordingPlatform>();
        Assert.True(platform.IsOpenVibrate);

        platform.IsOpenVibrate = false;
        // A stored 1 means vibration is off. The default of -1 tells a missing key apart from a
        // stored 0.
        Assert.Equal(1, Prefs.GetInt("ov_SwitchVibrateKey", -1));

        _sdk.Restart();
        var next = _sdk.AddPlatform<RecordingPlatform>();
        Assert.False(next.IsOpenVibrate);
        using var log = Log.Capture();
        next.VibrateShort();
        Assert.Contains("OVSDK.isOpenVibrate = False", log.Texts);
    }

    /// <summary>
    /// The percentages 100 and 0 make the draw certain, so no row depends on chance. A null or
    /// unreadable percentage stores 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("100", 1)]
    [InlineData("0", 0)]
    [InlineData("many", 0)]
    public void Level_track_draw_is_stored_once_from_the_online_percentage(string? trackNum, int stored)
    {
        var platform = _sdk.AddPlatform<RecordingPlatform>();
        platform.SetLoginData(new LoginData { gameConfig = new GameConfig { trackNum = trackNum } });

        platform.SetCanLevelTrack();
        // Offers the opposite percentage before the second call: a stored 1 meets "0" and a stored
        // 0 meets "100", so a repeated draw would flip the value.
        platform.SetLoginData(new LoginData { gameConfig = new GameConfig { trackNum = stored == 1 ? "0" : "100" } });
        platform.SetCanLevelTrack();

        Assert.Equal(stored, Prefs.GetInt("CanLevelTrack", -1));
    }

    [Fact]
    public void Survives_a_scene_load()
    {
        var platform = _sdk.AddPlatform<RecordingPlatform>();
        Scenes.Register(0, "Empty", _ => { });
        _sdk.Host.Step();
        Scenes.Load(0);
        // Aliveness is checked only after frames have run, so a scene change carried out in a
        // later frame is covered too.
        _sdk.Host.RunFrames(3);
        Assert.True(platform.IsAlive());
    }
}
