using Cascade.Engine;

namespace Cascade.Game.Tests.screens;

/// <summary>
/// What a player must read over a busy level stands on an opaque picture of its screen: the top
/// row, the level label and its bar over thousands of balls, the level-complete headline over the
/// level's gates and pegs.
/// </summary>
public class ScreenBackingTests
{
    [Theory]
    [InlineData("GAME", "LevelText")]
    [InlineData("GAME", "ProgressBar")]
    [InlineData("GAME", "Coins")]
    [InlineData("GAME", "SettingsButton")]
    [InlineData("GAME", "Restart")]
    [InlineData("LEVELCOMPLETE", "LevelCompleteText/BallCount")]
    [InlineData("LEVELCOMPLETE", "LevelCompleteText/Caption")]
    public void A_piece_read_over_the_level_stands_on_an_opaque_picture(string screen, string path)
    {
        using var game = new GameTestHost();
        game.LoadGameScene();
        game.Step();
        var ui = UIManager.instance!;
        var group = screen == "GAME" ? ui.GAME! : ui.LEVELCOMPLETE!;
        var piece = group.Owner.Transform.Find(path)!.Owner.GetComponent<LayoutRect>()!.GetScreenRect();
        var full = Screen.Width * Screen.Height;

        var backings = group.Owner.GetComponentsInChildren<ImageView>(includeInactive: true)
            .Where(i => i.Color.A >= 0.9f)
            .Select(i => i.Owner.GetComponent<LayoutRect>()!.GetScreenRect())
            .Where(r => r.Width * r.Height < 0.8f * full); // a shade over the whole screen is not a backing
        Assert.Contains(backings, r => r.X <= piece.X + 1 && r.Y <= piece.Y + 1 && r.XMax >= piece.XMax - 1 && r.YMax >= piece.YMax - 1);
    }
}
