/*
 * Boots the game, the compliance screens and the demo scene on a headless host in a chosen device
 * language, gathers the label texts on show, and checks which script they are written in. Each
 * test sets the language before it starts a host with a data folder of its own under _folder, then
 * runs frames so that a screen is up before Shown reads it. The language, platform, data address
 * and game state live in statics shared by the whole process, so Dispose puts them back for the
 * tests that follow.
 */
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Game;
using Cascade.Game.Content;
using Cascade.Sdk;
using Cascade.Server;

namespace Cascade.Tests;

/// <summary>
/// Every screen a player meets speaks the player's language: English throughout for an English
/// device, Chinese for a Chinese one.
/// </summary>
public sealed class PlayersLanguageTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cascade-language-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken as the test object is built, before a test changes either static, so Dispose can
    /// restore them.
    /// </summary>
    private readonly string _language = App.SystemLanguage, _dataUrl = FrameworkConfig.DataUrl;

    public void Dispose()
    {
        GameContent.ResetProcessState();
        HostBridge.Clear();
        App.Platform = RuntimePlatform.Desktop;
        App.SystemLanguage = _language;
        FrameworkConfig.DataUrl = _dataUrl;
        // Comes after App.SystemLanguage is restored, so the texts return to the earlier language
        // and not to the one the test chose.
        LanguageManager.Instance.SetLanguage(DeviceLanguages.Current);
        // A folder that was not created raises DirectoryNotFoundException, which is an
        // IOException, so it cannot fail the test either.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The device's language, read by the texts as a new process would read it.</summary>
    private static void SetDeviceLanguage(string language)
    {
        // Both steps are needed: the first changes the device, the second makes the already living
        // LanguageManager follow it.
        App.SystemLanguage = language;
        LanguageManager.Instance.SetLanguage(DeviceLanguages.Current);
    }

    /// <summary>
    /// Here "and" binds tighter than "or", giving two ranges: U+3400 to U+9FFF and U+F900 to
    /// U+FAFF. 点 (U+70B9) counts, while full-width punctuation such as U+FF0C does not.
    /// </summary>
    private static bool HasHan(string text) => text.Any(c => c is >= '\u3400' and <= '\u9fff' or >= '\uf900' and <= '\ufaff');

    /// <summary>The texts of every label showing now, each with the screen it is on.</summary>
    private static List<string> Shown(string screen) =>
        SceneObject.FindComponents<TextLabel>().Where(l => l.IsActiveAndEnabled && l.Text.Length > 0)
            .Select(l => screen + ": " + l.Text).ToList();

    /// <summary>Loading screen, menu, settings, game and level complete of the first level, in <paramref name="language"/>.</summary>
    private List<string> PlayTheFirstLevel(string language)
    {
        SetDeviceLanguage(language);
        GameContent.ResetProcessState();
        using var host = new HeadlessHost(new RuntimeOptions { DataFolder = Path.Combine(_folder, language) });
        new SimulatedAndroidHost(host.DataFolder, online: false, autoClose: true).Register();
        GameTexts.Register();
        Assert.True(GameContent.Start(host.Runtime, throughLoadingScreen: true));
        var texts = new List<string>();
        // Short enough that the loading screen is still up when its labels are read; the wait
        // below then runs until the game scene is active.
        host.RunSeconds(0.3f);
        texts.AddRange(Shown("loading"));
        Assert.True(host.RunUntil(() => Scenes.ActiveSceneName == GameContent.GameSceneName, 10f));
        host.RunSeconds(0.5f);
        texts.AddRange(Shown("menu"));
        var ui = UIManager.instance!;
        ui.SetSettings();
        host.RunSeconds(0.5f);
        texts.AddRange(Shown("settings"));
        ui.CloseSettings();
        host.RunSeconds(0.5f);

        var run = LevelPlaythrough.Play(host, 0);
        Assert.True(run.Ended);
        host.RunSeconds(2f);
        texts.AddRange(Shown("complete"));
        // The game screen is read last, brought back after the level has ended, and one step is
        // enough for its labels to show.
        ui.SetGame();
        host.Step();
        texts.AddRange(Shown("game"));
        host.Stop();
        return texts;
    }

    [Fact]
    public void An_english_device_sees_no_chinese_on_the_games_screens_and_a_chinese_device_sees_chinese()
    {
        var english = PlayTheFirstLevel("English");
        Assert.Contains("menu: Tap to start", english);
        Assert.Contains("settings: Vibration", english);
        Assert.Contains("complete: Next level", english);
        Assert.Contains("game: Level 1", english);
        Assert.DoesNotContain(english, HasHan);
        // Catches a label showing a game_ key in place of its text; such a key holds no Han
        // character, so the check above would let it pass.
        Assert.DoesNotContain(english, t => t.Contains("game_", StringComparison.Ordinal));

        var chinese = PlayTheFirstLevel("ChineseSimplified");
        Assert.Contains("menu: 点击开始", chinese);
        Assert.Contains("loading: 球球倍增", chinese);
        Assert.Contains("complete: 下一关", chinese);
        Assert.Contains("game: 关卡 1", chinese);
    }

    [Fact]
    public async Task The_compliance_screens_and_their_documents_come_in_english_for_an_english_device()
    {
        await using var server = await ApiServerHost.StartAsync(Path.Combine(_folder, "server"));
        FrameworkConfig.DataUrl = server.DataUrl;
        SetDeviceLanguage("English");
        GameContent.ResetProcessState();
        using var host = new HeadlessHost(new RuntimeOptions { DataFolder = Path.Combine(_folder, "data") });
        new SimulatedAndroidHost(host.DataFolder, online: false, autoClose: true).Register();
        GameTexts.Register();
        Assert.True(GameContent.Start(host.Runtime));
        host.Step();

        var texts = new List<string>();
        var screens = new[]
        {
            OVSDKManager.ScreenPath(SDKConfig.PrivacyPanel, OVSDKManager.PrivacyLandscapePath, OVSDKManager.PrivacyPortraitPath),
            OVSDKManager.ScreenPath(SDKConfig.PrivacyConfirmPanel, OVSDKManager.PrivacyConfirmLandscapePath, OVSDKManager.PrivacyConfirmPortraitPath),
            OVSDKManager.ScreenPath(SDKConfig.RealNamePanel, OVSDKManager.RealNameLandscapePath, OVSDKManager.RealNamePortraitPath),
            AgePanel.Path(),
        };
        // Each dialog is closed and given half a second to go before the next opens, so texts are
        // recorded under the screen they belong to.
        foreach (var path in screens)
        {
            var dialog = ComplianceScreens.Open(path);
            host.RunSeconds(0.5f);
            texts.AddRange(Shown(path));
            dialog!.Close(false);
            host.RunSeconds(0.5f);
        }

        // The privacy policy arrives from the data server, in English.
        var policy = ComplianceScreens.Open(PrivacyDetailPPanel.Path());
        // A local function, so each call looks the label up again and sees text that arrived since
        // the last call.
        string Document() => policy!.Owner.GetComponentsInChildren<TextLabel>().First(l => l.Owner.Name == "ContentText").Text;
        // The second argument is evaluated after the wait, so a failure prints what the document
        // showed at the end.
        Assert.True(await RunUntilAsync(host, () => Document().StartsWith("Privacy policy", StringComparison.Ordinal)), Document());
        texts.AddRange(Shown("privacy policy"));
        policy!.Close(false);
        host.RunSeconds(0.5f);

        var terms = (TermsDetailPanel)ComplianceScreens.Open(TermsDetailPanel.Path())!;
        Assert.True(await RunUntilAsync(host, () => terms.TotalHeight >= 3 * 700));
        texts.AddRange(Shown("user agreement"));

        Assert.DoesNotContain(texts, HasHan);
        // Shown puts the label's text straight after "screen: ", so this matches texts that begin
        // with sdk_, not a screen path that contains it.
        Assert.DoesNotContain(texts, t => t.Contains(": sdk_", StringComparison.Ordinal));
    }

    /// <summary>
    /// Steps the host against the real clock, since the awaited document comes from a real server.
    /// The short delay lets its tasks run between frames. Gives up with false after 20 seconds, but
    /// a condition that has just come true wins over the deadline.
    /// </summary>
    private static async Task<bool> RunUntilAsync(HeadlessHost host, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
            await Task.Delay(2);
        }
        return true;
    }

    [Theory]
    [InlineData("English", false)]
    [InlineData("ChineseSimplified", true)]
    public void The_engines_demo_scene_speaks_the_devices_language(string language, bool chinese)
    {
        SetDeviceLanguage(language);
        using var host = new HeadlessHost(new RuntimeOptions { DataFolder = Path.Combine(_folder, "demo-" + language) });
        GameTexts.Register();
        DemoScene.Register();
        host.Runtime.LoadSceneNow(DemoScene.BuildIndex);
        host.RunSeconds(0.5f);
        var texts = Shown("demo");
        // The count also keeps the check below from passing on an empty list.
        Assert.Equal(4, texts.Count);
        Assert.All(texts, t => Assert.Equal(chinese, HasHan(t)));
    }
}
