/*
 * Checks how UIManager switches screens, raises notifications, asks for interstitials and shows
 * coins. All tests but the formatting one build a ShellFixture, whose constructor has already run
 * the first frame, so the menu is showing and "menu" is in the journal before the test body
 * starts. Screens are changed through the static delegates or by direct calls on f.Ui. Visible
 * then tells which group is shown, and Journal which notifications came, in order.
 */
using Cascade.Engine;
using Cascade.Game;

namespace Cascade.Game.Tests.screens;

public class ScreenStateTests
{
    [Fact]
    public void The_screens_switch_with_the_state_and_raise_their_notifications()
    {
        // The stored level counts from zero while the label counts from one: 11 in the store reads
        // as 12 on the game screen.
        using var f = new ShellFixture(p => p.SetInt("LEVEL", 11));
        Assert.Equal(new[] { "menu" }, f.Journal); // first frame shows the menu once
        Assert.Equal("Menu", f.Visible());
        Assert.Equal(UIManager.GameState.MENU, UIManager.gameState);

        UIManager.setGameDelegate.Raise();
        Assert.Equal("Game", f.Visible());
        Assert.True(UIManager.IsGame());
        Assert.Equal("关卡 12", f.Ui.levelText!.Text);
        Assert.Equal(0f, f.Ui.progressBar!.Value);

        UIManager.setLevelCompleteDelegate.Raise(3);
        Assert.Equal("LevelComplete", f.Visible());
        Assert.True(UIManager.IsLevelComplete());
        Assert.False(f.Ui.isPlayerGame);

        f.Ui.NextLevelButtonCallback();
        Assert.Equal("Menu", f.Visible());
        UIManager.setGameoverDelegate.Raise();
        Assert.True(UIManager.IsGameover());
        Assert.Equal("GameOver", f.Visible());
        // The list is compared whole, so a notification raised twice for one switch fails here as
        // surely as a missing one.
        Assert.Equal(new[] { "menu", "game", "complete:3", "menu", "gameover" }, f.Journal);
    }

    [Fact]
    public void Settings_opened_during_play_return_to_the_game_and_from_the_menu_go_through_the_menu()
    {
        using var f = new ShellFixture();
        f.Ui.SetGame();
        f.Journal.Clear();
        f.Ui.SetSettings();
        Assert.Equal("Settings", f.Visible());
        Assert.True(UIManager.IsGame()); // an overlay: taps still arm containers
        f.Ui.CloseSettings();
        Assert.Equal("Game", f.Visible());
        Assert.True(UIManager.IsGame());
        // Closing the overlay over a running game raises no second "game", so listeners do not
        // take it for a new start. Closing it from the menu does raise "menu" again, as the end of
        // this test shows.
        Assert.Equal(new[] { "settings" }, f.Journal);

        f.Ui.SetLevelComplete(3);
        f.Ui.NextLevelButtonCallback();
        f.Journal.Clear();
        UIManager.setSettingsDelegate.Raise();
        f.Ui.CloseSettings();
        Assert.Equal("Menu", f.Visible());
        Assert.Equal(new[] { "settings", "menu" }, f.Journal);
    }

    [Fact]
    public void The_finished_level_asks_for_an_interstitial_half_a_second_later_unless_the_manager_is_gone()
    {
        using var f = new ShellFixture();
        f.Ui.SetLevelComplete(3);
        // The two waits straddle the half second: 0.45 s is still short of it, and 0.1 s more
        // makes 0.55 s.
        f.Host.RunSeconds(0.45f);
        Assert.Equal(0, f.Inters);
        f.Host.RunSeconds(0.1f);
        Assert.Equal(1, f.Inters);

        // The next-level control reloads the scene within the half second: no request.
        f.Ui.SetLevelComplete(3);
        f.Host.RunSeconds(0.2f);
        SceneObject.Destroy(f.Ui.Owner);
        f.Host.RunSeconds(1f);
        // The count is cumulative. The 1 is left from the first request, so an unchanged 1 after a
        // further full second means the second request died with its owner.
        Assert.Equal(1, f.Inters);
    }

    [Fact]
    public void Without_an_android_host_the_interstitial_request_is_one_error_line_and_the_screen_stays()
    {
        using var f = new ShellFixture();
        // This has to follow the fixture, whose constructor sets up the scripted host that is
        // taken away here.
        HostBridge.Clear();
        using var log = Log.Capture();
        f.Ui.SetGameover();
        f.Host.RunSeconds(1f);
        Assert.Equal(0, f.Inters);
        Assert.Single(log.Texts, t => t.StartsWith("OVSDK.ShowIntersByFinish.error", StringComparison.Ordinal));
        Assert.True(UIManager.IsGameover());
    }

    /// <summary>
    /// The lower group keeps its leading zeros, so 1005 gives "1 005" and not "1 5". Seven digits
    /// are beyond the format: 1000000 gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(850, "850")]
    [InlineData(999, "999")]
    [InlineData(1000, "1 000")]
    [InlineData(1005, "1 005")]
    [InlineData(12345, "12 345")]
    [InlineData(999999, "999 999")]
    [InlineData(1000000, "")]
    public void Amounts_are_formatted_in_groups_of_three(int amount, string expected) =>
        Assert.Equal(expected, Utils.FormatAmountString(amount));

    [Fact]
    public void Coins_are_added_shown_on_every_screen_and_stored()
    {
        using var f = new ShellFixture(p => p.SetInt("COINS", 998));
        Assert.Equal("998", f.Ui.menuCoinsText!.Text);
        // 998 + 1002 = 2000 crosses the thousand, so the labels must show both the new sum and the
        // grouping, and they must do so without another frame.
        UIManager.AddCoins(1002);
        Assert.Equal("2 000", f.Ui.menuCoinsText.Text);
        Assert.Equal("2 000", f.Ui.levelCompleteCoinsText!.Text);
        Assert.Equal(2000, PrefsManager.GetCoins());
    }
}
