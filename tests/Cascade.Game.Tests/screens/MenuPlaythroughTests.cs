/*
 * Drives the game from its menu by scripted taps through LevelPlaythrough.PlayFromMenu. One test
 * plays two levels and rereads the saved counter, one makes the first tap miss and checks the
 * error, and one lays a closable cover over the next button. Each starts its own host, loads the
 * game scene and steps once before it looks at the menu.
 */
using Cascade.Engine;
using Cascade.Game;
using Cascade.Game.Content;

namespace Cascade.Game.Tests.screens;

/// <summary>
/// The tests share no state of their own: each disposes its host at the end, and the static
/// UIManager and LevelManager instances are read after the scene is loaded.
/// </summary>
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
        // Levels count from zero here: 0 and 1 were played, so 2 is next.
        Assert.Equal(2, LevelManager.instance!.level); // the third level is up, on the menu
        Assert.Equal(UIManager.GameState.MENU, UIManager.gameState);

        // The counter was stored as the level-complete screen showed: a fresh store reads it back.
        var file = game.Host.Runtime.Prefs.FilePath;
        // The running store is closed before a second one opens the same file, so the value read
        // next comes from the file and not from the first store's memory.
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
            // The sheet is nearly transparent but stretches over the whole canvas, above the menu,
            // so it takes the tap. The other case leaves nothing on top and turns off the menu's
            // own input.
            var kit = new ScreenKit(GameScreens.Reference);
            kit.Image(kit.Stretch(kit.Canvas("Cover", sortingOrder: 50), "Sheet"), new Color(0, 0, 0, 0.2f));
        }
        else UIManager.instance!.MENU!.Interactable = false;

        var error = Assert.Throws<ScenarioException>(() => LevelPlaythrough.PlayFromMenu(game.Host, 1));
        Assert.Contains(message, error.Message);
        Assert.Equal(UIManager.GameState.MENU, UIManager.gameState); // nothing took another route
    }

    [Fact]
    public void A_layer_over_the_next_button_is_closed_by_its_close_control_once_that_shows()
    {
        using var game = new GameTestHost();
        game.LoadGameScene();
        game.Step();
        // Kept to compare by reference at the end: a different LevelManager means the game moved
        // on to another level.
        var first = LevelManager.instance;

        // An advert over the level-complete screen whose close control comes after a countdown, right over the next button.
        var kit = GameScreens.NewKit();
        // Held outside the handler because the close button's action must destroy the cover that
        // the handler creates later.
        SceneObject? cover = null;
        SceneObject? close = null;
        int closed = 0;
        UIManager.onLevelCompleteSet.Add(_ =>
        {
            cover = kit.Canvas("Cover", sortingOrder: 5000);
            var shade = kit.Stretch(cover, "Shade");
            kit.Image(shade, new Color(0, 0, 0, 0.9f));
            close = kit.Place(shade, "Close", new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0, -220), new System.Numerics.Vector2(300, 76));
            kit.Button(close, () => { closed++; SceneObject.Destroy(cover!); });
            // The close control starts hidden and the timer sits on the cover, so for the first 3
            // s the next button is blocked with nothing to close it by.
            close.SetActive(false);
            cover.AddComponent<ShowLater>().Set(close, 3f);
        });

        var runs = LevelPlaythrough.PlayFromMenu(game.Host, 1);
        Assert.True(runs[0].Ended);
        Assert.Equal(1, closed);
        Assert.NotSame(first, LevelManager.instance); // the next button took its tap once the advert was gone
    }

    /// <summary>Activates an object after a countdown of game time, as an advert's close control comes.</summary>
    private sealed class ShowLater : Component
    {
        private SceneObject? _target;
        private float _left;

        /// <summary>
        /// Until this is called the target is null, and a frame then changes nothing.
        /// </summary>
        public void Set(SceneObject target, float seconds) => (_target, _left) = (target, seconds);

        protected override void OnFrame()
        {
            // Counts down by game time, so the wait is the same at any frame rate. Past zero the
            // target is activated again on each frame, which changes nothing once it is active.
            _left -= Clock.DeltaTime;
            if (_left <= 0) _target?.SetActive(true);
        }
    }
}
