/*
 * Plays the real game scene from its menu and checks that two levels follow on from each other and
 * that a tap which misses its control is reported. Both tests load the scene and step once, so the
 * menu is up before LevelPlaythrough.PlayFromMenu takes over. The outcome is then read from the
 * run records, the static UIManager and LevelManager state, and the preference file.
 */
using Cascade.Engine;
using Cascade.Game;
using Cascade.Game.Content;

namespace Cascade.Game.Tests.screens;

public class MenuPlaythroughTests
{
    [Fact]
    public void Two_levels_play_in_a_row_from_the_menu_and_the_counter_survives_a_restart_of_the_store()
    {
        using var game = new GameTestHost();
        game.LoadGameScene();
        game.Step();
        Assert.Equal(UIManager.GameState.MENU, UIManager.gameState);

        var runs = LevelPlaythrough.PlayFromMenu(game.Host, 2);
        Assert.Equal(2, runs.Count);
        Assert.All(runs, r => Assert.True(r.Ended && r.FinalPickerCount > 0 && r.BallsLeft == 0, r.ToString()));
        Assert.Equal(new[] { 0, 1 }, runs.Select(r => r.Index));
        Assert.Equal(2, LevelManager.instance!.level); // the third level is up, on the menu
        Assert.Equal(UIManager.GameState.MENU, UIManager.gameState);

        // The counter was stored as the level-complete screen showed: a fresh store reads it back.
        var file = game.Host.Runtime.Prefs.FilePath;
        // The live store is disposed before its file is opened again, so the 2 read below comes
        // from disk and not from the first store's memory.
        game.Host.Runtime.Prefs.Dispose();
        using var reopened = new PreferenceStore(file);
        Assert.Equal(2, reopened.GetInt("LEVEL"));
    }

    [Theory]
    [InlineData("covered by a screen above it", "the control 'TapToPlay' stayed covered by 'Sheet'")]
    [InlineData("its screen takes no taps", "missed the control 'TapToPlay'")]
    public void A_scenario_whose_tap_misses_its_control_fails_naming_the_control(string fault, string message)
    {
        using var game = new GameTestHost();
        game.LoadGameScene();
        game.Step();
        if (fault == "covered by a screen above it")
        {
            // The sheet lies on its own canvas, sorted at 50, so the play control is covered while
            // the menu group's own state stays untouched.
            var kit = new ScreenKit(GameScreens.Reference);
            kit.Image(kit.Stretch(kit.Canvas("Cover", sortingOrder: 50), "Sheet"), new Color(0, 0, 0, 0.2f));
        }
        else UIManager.instance!.MENU!.Interactable = false;

        var error = Assert.Throws<ScenarioException>(() => LevelPlaythrough.PlayFromMenu(game.Host, 1));
        Assert.Contains(message, error.Message);
        Assert.Equal(UIManager.GameState.MENU, UIManager.gameState); // nothing took another route
    }
}
