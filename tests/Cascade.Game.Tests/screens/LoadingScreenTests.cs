/*
 * Runs the loading scene in fixed steps of 0.02 s and checks its percentage texts, its length and
 * the moment the SDK starts. Start registers the scenes with a chosen initial fill and loads the
 * loading scene; RunToGame then steps until the game scene is active. The scripted Android host is
 * created with the test object, so it is in place before the first step, in which the SDK starts.
 */
using Cascade.Engine;
using Cascade.Game;
using Cascade.Game.Content;
using Cascade.Sdk;

namespace Cascade.Game.Tests.screens;

public sealed class LoadingScreenTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly ScriptedAndroidHost _android = new();
    private readonly List<string> _texts = new();

    public void Dispose() => _game.Dispose();

    private Loading Start(float fill)
    {
        GameContent.Register(GameTestHost.ShippedLevels);
        LoadingScene.Register(fill);
        _game.Host.Runtime.LoadSceneNow(LoadingScene.BuildIndex);
        return SceneObject.FindComponent<Loading>()!;
    }

    /// <summary>Runs frames of a fixed 0.02 s, noting each new percentage, until the game scene shows.</summary>
    private float RunToGame(Loading loading, float seconds)
    {
        float elapsed = 0;
        while (elapsed < seconds && Scenes.ActiveSceneName != GameContent.GameSceneName)
        {
            _game.Step(0.02f);
            elapsed += 0.02f;
            // The loading object may be gone once the scene has changed, so its text is read only
            // while it is alive.
            var text = loading.IsAlive() ? loading.loadingText!.Text : null;
            if (text != null && (_texts.Count == 0 || _texts[^1] != text))
                _texts.Add(text);
        }
        return elapsed;
    }

    /// <summary>
    /// The expected time is the rest of the bar at 0.5 per second plus a hold of half a second:
    /// from 0 that is 2 + 0.5 = 2.5 s, from 0.5 it is 1 + 0.5 = 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f)]
    [InlineData(0.5f, 1.5f)]
    public void Bar_fills_at_half_a_second_and_holds_a_hundred_per_cent_before_the_game_shows(float startFill, float shownAfter)
    {
        var loading = Start(startFill);

        var elapsed = RunToGame(loading, 5f);

        Assert.Equal(GameContent.GameSceneName, Scenes.ActiveSceneName);
        Assert.InRange(elapsed, shownAfter, shownAfter + 0.1f);
        Assert.Equal("100%", _texts[^1]);
        // After the scene's own "0%", every step shows the fill truncated, rising to 99%, then the hold's "100%".
        Assert.Equal("0%", _texts[0]);
        var numbers = _texts.Skip(1).SkipLast(1).Select(t => int.Parse(t.TrimEnd('%'))).ToArray();
        // The first step adds 0.02 × 0.5 = 0.01, so a start at 0.5 shows 51 first.
        Assert.Equal((int)(startFill * 100) + 1, numbers[0]);
        Assert.Equal(99, numbers[^1]);
        Assert.True(numbers.Zip(numbers.Skip(1)).All(p => p.Second > p.First));
    }

    [Fact]
    public void Percentage_is_truncated()
    {
        var loading = Start(0.157f - 0.01f);   // the first step adds 0.02 s × 0.5
        _game.Step(0.02f);                      // the first frame: the SDK starts, the routine waits a frame
        _game.Step(0.02f);
        // The fill is now 0.147 + 0.01 = 0.157; rounding would show 16%.
        Assert.Equal("15%", loading.loadingText!.Text);
    }

    [Fact]
    public void Sdk_starts_and_the_banner_is_asked_for_before_the_first_bar_step()
    {
        var loading = Start(0f);
        _game.Step(0.02f);

        Assert.NotNull(OV.SDK);
        Assert.False(SDKConfig.AddEditorComponent);
        // The host's getters answer without being recorded, so this list holds only the commands
        // sent to it.
        Assert.Equal(["callAndroid"], _android.Calls);
        Assert.Equal(0f, loading.loadingImage!.FillAmount);
        Assert.True(OVSDKManager.Instance.IsShowBanner());
    }
}
