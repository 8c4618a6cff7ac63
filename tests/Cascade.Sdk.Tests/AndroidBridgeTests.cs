/*
 * Runs OVAndroid and AndroidUtil against AndroidHostScript, whose constructor registers the host's
 * classes with HostBridge, so the calls made into the host are answered and recorded in memory.
 * xUnit builds this class anew for each case, which gives every case its own SdkFixture and
 * script. Most tests add the platform through the fixture, set the script's answers or the login
 * data, then check return values, callbacks, SDKEvent and log lines. The host can also speak
 * first: AndroidHostScript.Answer sends a message to the receiver object, which reaches callbacks
 * left waiting in AndroidUtil. HostBridge, AndroidConfig and OVSDKManager hold static state, so
 * values are set before the call that reads them.
 */
using Cascade.Engine;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk.Tests;

/// <summary>The Android implementation and its host link, against a scripted host.</summary>
public sealed class AndroidBridgeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run top to bottom, so the fixture is built before the script registers
    /// its host classes.
    /// </summary>
    private readonly SdkFixture _sdk = new();
    private readonly AndroidHostScript _host = new();

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void Header_set_carries_the_hosts_channel_and_identifiers_and_platform_two()
    {
        var android = _sdk.AddPlatform<OVAndroid>();
        var header = android.GetHttpHeader();
        // Channel, uuid and openid are the script's answers to getChannel, getHeader and
        // getValue2; platform and umid come from the SDK's own side.
        Assert.Equal(("host-channel", "2", AndroidConfig.UMID, "host-uuid", "host-open-id"),
            (header["channel"], header["platform"], header["umid"], header["uuid"], header["openid"]));
        Assert.NotNull(SceneObject.Find(AndroidReceiver.ObjectName));

        // The header record is fetched once.
        android.GetHttpHeader();
        Assert.Equal(1, _host.Count("getHeader"));
    }

    [Fact]
    public void Without_host_classes_the_identifiers_are_empty_and_logged()
    {
        // Drops the classes the script registered when this test object was built, so a host call
        // finds no class to go to.
        HostBridge.Clear();
        var android = _sdk.AddPlatform<OVAndroid>();
        using var log = Log.Capture();
        var header = android.GetHttpHeader();
        // Platform stays "2" because it does not depend on the host; only the values the host
        // supplies fall back to empty.
        Assert.Equal(("", "", "2"), (header["channel"], header["uuid"], header["platform"]));
        Assert.Contains(log.Texts, t => t.StartsWith("OVFM.AndroidUtil.GetLoginData.method = getChannel error = ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The failing rows expect the host's raw text back as the failure, except the empty answer,
    /// which has a text of its own. Version 5 comes from the answer, version 1 from the login data
    /// the test puts in beforehand.
    /// </summary>
    public static TheoryData<string, string?, int> LoginAnswers => new()
    {
        // host's login text, failure text (none: success), archivesVersion kept
        { "{\"code\":200,\"data\":{\"archivesVersion\":5,\"userTag\":\"x\"}}", null, 5 },
        { "", "AndroidUtil.GetLoginData == null", 1 },
        { "{\"code\":500,\"msg\":\"no\"}", "{\"code\":500,\"msg\":\"no\"}", 1 },
        // A success without data keeps the login data the SDK had.
        { "{\"code\":200}", "{\"code\":200}", 1 },
        { "{\"code\":200,\"data\":null}", "{\"code\":200,\"data\":null}", 1 },
        { "not json", "not json", 1 },
    };

    [Theory]
    [MemberData(nameof(LoginAnswers))]
    public void Online_data_come_from_the_hosts_login_answer(string answer, string? failure, int version)
    {
        _host.LoginAnswer = answer;
        var android = _sdk.AddPlatform<OVAndroid>();
        // Seeds version 1 so that the last check can tell replaced login data (5) from login data
        // left alone (1).
        android.SetLoginData(new LoginData { archivesVersion = 1 });
        var outcome = new LoginOutcome();
        var events = 0;
        SDKEvent.GetOnlineDataSuc.Add(_ => events++);

        android.GetOnLineData(outcome.Suc, outcome.Fail);

        // Exactly one of the two callbacks runs, and it has run by the time GetOnLineData returns;
        // the event count must match the successes, so a failure raises no event.
        Assert.Equal(failure == null ? 1 : 0, outcome.Successes);
        Assert.Equal(failure == null ? [] : [failure], outcome.Fails);
        Assert.Equal(outcome.Successes, events);
        Assert.Equal(version, android.GetLoginData()!.archivesVersion);
        // The host's path stores no tag.
        Assert.False(Prefs.HasKey(OVSDKBase.UserTagKey));
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 12)]
    [InlineData(5, 7)]
    [InlineData(100, 0)]
    [InlineData(0, 16)]
    [InlineData(3, 16)]
    [InlineData(-4, 16)]
    public void Age_follows_the_hosts_rating_code(int isAgeApp, int age)
    {
        var android = _sdk.AddPlatform<OVAndroid>();
        // Without login data the age is 16, the same value that codes outside 1, 2, 5 and 100 give
        // below.
        Assert.Equal(16, android.GetAge());
        // AgeAppropriate is held at 0 in all rows, so the differing ages can only come from
        // isAgeApp; code 5, for example, gives 7.
        android.SetLoginData(new LoginData { gameConfig = new GameConfig { isAgeApp = isAgeApp, AgeAppropriate = 0 } });
        Assert.Equal(age, android.GetAge());
    }

    [Fact]
    public void Privacy_and_real_name_stay_off_while_the_android_build_says_so()
    {
        var android = _sdk.AddPlatform<OVAndroid>();
        android.SetLoginData(new LoginData { gameConfig = new GameConfig { isprotocol = 0, isVerified = true } });
        // The negated "or" demands that both answers are false, although isVerified is true in the
        // login data.
        Assert.False(android.IsPrivacy() || android.IsRealName());
        // Only the two static flags change here; the login data stay as they were, so the flags
        // alone turn both answers to true.
        AndroidConfig.IsPrivacy = AndroidConfig.IsRealName = true;
        Assert.True(android.IsPrivacy() && android.IsRealName());
    }

    /// <summary>A host program's phone that keeps archives.</summary>
    public sealed class ArchivingPhone : OVAndroid
    {
        public override bool IsArchive() => true;
    }

    [Theory]
    [InlineData(null, typeof(OVAndroid), false)]
    [InlineData(typeof(ArchivingPhone), typeof(ArchivingPhone), true)]
    [InlineData(typeof(OVEditor), typeof(OVAndroid), false)] // not an Android implementation: ignored
    public void The_android_build_keeps_no_archives_unless_the_host_program_puts_its_own_implementation(Type? put, Type added, bool archives)
    {
        // Must be set before OV.Init, which creates the platform from it.
        OVSDKManager.AndroidImplementation = put;
        OV.Init();
        // IsType compares the exact type, so a plain OVAndroid does not pass for ArchivingPhone,
        // nor the other way round.
        Assert.IsType(added, OV.SDK);
        Assert.Equal(archives, OV.SDK!.IsArchive());
    }

    [Fact]
    public void Host_login_messages_answer_the_pending_callbacks_once()
    {
        _sdk.AddPlatform<OVAndroid>();
        var seen = new List<string>();
        var util = AndroidUtil.Instance;
        // Leaves both callbacks waiting; neither runs until the host's message arrives.
        util.GetLoginData(d => seen.Add("suc " + d.archivesVersion), e => seen.Add("fail " + e));

        // The first answer uses up the success callback, so version 8 goes unheard. The failure
        // callback is still waiting and is used up by the third answer, a 200 without logindata,
        // which leaves nothing for the 500.
        AndroidHostScript.Answer("{\"code\":200,\"logindata\":{\"archivesVersion\":7}}");
        AndroidHostScript.Answer("{\"code\":200,\"logindata\":{\"archivesVersion\":8}}");
        AndroidHostScript.Answer("{\"code\":200}");
        AndroidHostScript.Answer("{\"code\":500}");

        Assert.Equal(["suc 7", "fail ReceiverData.logindata = null"], seen);
    }

    [Fact]
    public void Saved_picture_lands_in_the_album_and_is_scanned()
    {
        var album = Path.Combine(_sdk.Host.DataFolder, "album");
        var saved = AndroidSaveToAlbum.AlbumFolder;
        var scanned = new List<string>();
        // Shared by the two lambdas below: hasPermission reads it at each call and
        // requestPermission turns it on, so the first save is refused and the second is allowed.
        var granted = false;
        HostBridge.Register(new HostClass(HostBridge.PlayerClassName)
            .SetStaticField("currentActivity", new HostObject("android.app.Activity"))
            .OnStatic("hasPermission", _ => granted)
            .OnStatic("requestPermission", _ => { granted = true; }));
        // The second argument of scanFile is the array of paths; collecting it shows which files
        // the SDK asked to have scanned.
        HostBridge.Register(new HostClass(AndroidSaveToAlbum.MediaScannerClassName)
            .OnStatic("scanFile", args => { scanned.AddRange((string[])args[1]!); }));
        var android = _sdk.AddPlatform<OVAndroid>();
        var picture = new Texture(4, 2);
        picture.Fill(new Color(1, 0, 0, 1));
        var outcome = new List<string>();
        try
        {
            // The album folder is static, so the finally block puts the old value back even when a
            // check fails.
            AndroidSaveToAlbum.AlbumFolder = album;
            using var log = Log.Capture();
            android.SaveImageToAlbum(picture, () => outcome.Add("suc"), e => outcome.Add("fail " + e));
            // The refused save runs neither callback; it asks for the permission and logs a line,
            // and the caller has to save again.
            Assert.Empty(outcome);
            Assert.Contains("OVSDK.SaveImages.fail not ExternalStorageWrite Permission", log.Texts);

            android.SaveImageToAlbum(picture, () => outcome.Add("suc"), e => outcome.Add("fail " + e));
        }
        finally
        {
            AndroidSaveToAlbum.AlbumFolder = saved;
        }

        Assert.Equal(["suc"], outcome);
        var file = Assert.Single(scanned);
        Assert.StartsWith(album + "/image_", file);
        // Decoding the file shows that a readable picture of the same size was written, not just a
        // file with the right name.
        var back = Texture.Decode(File.ReadAllBytes(file))!;
        Assert.Equal((4, 2), (back.Width, back.Height));
    }
}
