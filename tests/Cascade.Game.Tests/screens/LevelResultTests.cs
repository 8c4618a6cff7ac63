/*
 * Follows a finished level from the final picker's count to the headline, the coins and the
 * confetti, and checks the Escape key and the settings gear as well. One test plays a real level
 * through LevelPlaythrough. The other result tests load the game scene, set the final picker's
 * count where it matters and raise UIManager.setLevelCompleteDelegate themselves. The count has to
 * be set before that call, because the reward is worked out from it there and then.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade.Game.Tests.screens;

/// <summary>What the player sees of a level's progress and its result: the bar, the headline count, the coins, the confetti.</summary>
public sealed class LevelResultTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Playing_a_level_fills_the_bar_then_shows_the_count_as_headline_and_pays_a_coin_per_ten_balls()
    {
        GameContent.Register(GameTestHost.ShippedLevels);
        var shown = new List<(float value, LevelManager.State state)>();
        // Added before play starts, so no update is missed. The level manager is looked up at each
        // call, so it need not exist yet when the handler is added.
        UIManager.updateProgressBarDelegate.Add(v => shown.Add((v, LevelManager.instance!.state)));

        var run = LevelPlaythrough.Play(_game.Host, 0, 60);
        Assert.True(run.Ended);

        // The bar only moves forward: the first half in the first phase, the rest in the second, full at the end.
        Assert.Equal(shown.Select(s => s.value).Order(), shown.Select(s => s.value));
        // The strict bounds demand values from inside each half, so a bar that only jumped between
        // 0, 0.5 and 1 would fail.
        Assert.Contains(shown, s => s.state == LevelManager.State.InFirstPhase && s.value is > 0.05f and < 0.5f);
        Assert.All(shown.Where(s => s.state == LevelManager.State.InFirstPhase), s => Assert.True(s.value <= 0.5f));
        Assert.Contains(shown, s => s.state == LevelManager.State.InSecondPhase && s.value is > 0.5f and < 1f);
        Assert.Equal(1f, shown[^1].value);
        Assert.Equal(1f, UIManager.instance!.progressBar!.Value);

        // Two seconds let the reward finish counting up, so the text read below shows the full
        // amount.
        _game.Host.RunSeconds(2f);
        var reward = SceneObject.FindComponents<LevelCompleteReward>().Single();
        Assert.Equal(run.FinalPickerCount, reward.finalCount);
        // The headline may hold spaces, so they are removed before it is compared with the plain
        // number.
        Assert.Equal(run.FinalPickerCount.ToString(), reward.headlineText!.Text.Replace(" ", ""));
        // Integer division drops the remainder: at ten balls a coin, 487 balls would pay 48 coins.
        int coins = run.FinalPickerCount / LevelCompleteReward.BallsPerCoin;
        // Without this, a level that paid nothing would satisfy the coin checks below with zeros.
        Assert.True(coins > 0);
        Assert.Equal(coins, UIManager.COINS);
        Assert.Equal(coins, PrefsManager.GetCoins()); // stored at once
        Assert.Equal("+" + coins, reward.rewardText!.Text);
        Assert.Equal(Utils.FormatAmountString(coins), UIManager.instance.levelCompleteCoinsText!.Text);
    }

    [Fact]
    public void The_overlay_screens_words_do_not_overlap_with_a_four_figure_count()
    {
        _game.LoadGameScene();
        _game.Step();
        // Four nines give the widest four-digit count. They pay 999 coins, which on top of 999000
        // makes a balance of 999999.
        SceneObject.FindComponents<BallsPicker>().Single(p => p.isFinal).ballCount = 9999;
        UIManager.COINS = 999000;
        UIManager.setLevelCompleteDelegate.Raise(3);
        _game.Host.RunSeconds(2f);
        var ui = UIManager.instance!;
        // Each screen is checked on its own, and the findings are joined so that one failure lists
        // every overlap.
        var problems = LevelLayout.CheckScreenTexts(ui.LEVELCOMPLETE!, "level-complete")
            .Concat(LevelLayout.CheckScreenTexts(ui.SETTINGS!, "settings"))
            .Concat(LevelLayout.CheckScreenTexts(ui.GAMEOVER!, "game-over")).ToArray();
        Assert.True(problems.Length == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_reward_counts_up_from_nothing_after_the_text_comes_in()
    {
        _game.LoadGameScene();
        _game.Step();
        var picker = SceneObject.FindComponents<BallsPicker>().Single(p => p.isFinal);
        picker.ballCount = 480;
        UIManager.setLevelCompleteDelegate.Raise(3);
        var reward = SceneObject.FindComponents<LevelCompleteReward>().Single();
        // Nothing has been stepped since the request. The headline and the balance of 48 are
        // already final, and only the reward text has still to count up from +0.
        Assert.Equal("480", reward.headlineText!.Text);
        Assert.Equal("+0", reward.rewardText!.Text);
        Assert.Equal(48, UIManager.COINS);
        // Stops halfway through the count-up. The range of 1 to 47 rules out both a text still at
        // the start and one that jumped straight to 48.
        _game.Host.RunSeconds(LevelCompleteReward.CountUpDelay + LevelCompleteReward.CountUpSeconds / 2);
        int halfway = int.Parse(reward.rewardText.Text.TrimStart('+'));
        Assert.InRange(halfway, 1, 47);
        // Half of the count-up remained, so a further full length of it is sure to pass the end.
        _game.Host.RunSeconds(LevelCompleteReward.CountUpSeconds);
        Assert.Equal("+48", reward.rewardText.Text);
    }

    [Fact]
    public void The_confetti_bursts_over_the_shade_of_the_level_complete_screen_under_its_words()
    {
        _game.LoadGameScene();
        _game.Step();
        UIManager.setLevelCompleteDelegate.Raise(3);
        _game.RunFrames(20);
        var confetti = SceneObject.FindComponents<UiParticleEffect>().Single();
        Assert.True(confetti.IsPlaying);

        // Screens draw their pieces in order: the burst stands after the shade and before the ribbon and its words.
        var pieces = UIManager.instance!.LEVELCOMPLETE!.Owner.Transform.EnumerateChildren().Select(t => t.Owner.Name).ToList();
        // Children are drawn in order, so a lower index lies further back.
        Assert.True(pieces.IndexOf("Shade") < pieces.IndexOf(confetti.Owner.Name), string.Join(", ", pieces));
        Assert.True(pieces.IndexOf(confetti.Owner.Name) < pieces.IndexOf("TopRibbon"), string.Join(", ", pieces));
        Assert.Same(confetti, SceneObject.FindComponents<EffectsManager>().Single().levelCompleteParticles);
    }

    [Fact]
    public void Escape_closes_the_settings_screen_and_otherwise_quits_asking_nothing()
    {
        _game.LoadGameScene();
        _game.RunFrames(2);
        var ui = UIManager.instance!;
        ui.SetGame();
        // Settings are opened over a running game, so the first Escape has a screen to close. It
        // must bring the game back without a quit request, which comes only with the second press.
        ui.SetSettings();
        _game.Host.PressKey(Key.Escape);
        _game.Step();
        Assert.Equal(0f, ui.SETTINGS!.Alpha);
        Assert.Equal(1f, ui.GAME!.Alpha);
        Assert.True(UIManager.IsGame());
        Assert.False(_game.Host.Runtime.QuitRequested);

        _game.Host.PressKey(Key.Escape);
        _game.Step();
        Assert.True(_game.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void A_press_on_the_settings_gear_during_play_opens_the_settings_and_pours_nothing()
    {
        _game.LoadGameScene();
        _game.RunFrames(2);
        UIManager.instance!.SetGame();
        var container = SceneObject.FindComponents<BallsContainer>().Single();
        // The tap point comes from the gear's laid-out rectangle, so the test follows the button
        // if the layout moves it.
        var gear = UIManager.instance.GAME!.Owner.Transform.Find("SettingsButton")!.Owner.GetComponent<LayoutRect>()!;
        _game.Host.Tap(gear.GetScreenRect().Center);
        _game.RunFrames(3);
        Assert.False(container.canDropBalls);
        Assert.Equal(1f, UIManager.instance.SETTINGS!.Alpha);

        UIManager.instance.CloseSettings();
        // The counterpart of the first tap: with the settings closed, a tap at 40% of the height
        // opens the container. So the container could be opened all along, and it was the gear
        // that took the earlier press.
        _game.Host.Tap(new Vector2(Screen.Width / 2f, Screen.Height * 0.4f)); // the field
        _game.RunFrames(2);
        Assert.True(container.canDropBalls);
    }
}
