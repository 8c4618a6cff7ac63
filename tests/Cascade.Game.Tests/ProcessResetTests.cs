/*
 * Runs a static audit over the game: the reset method is found by reflection and passed to
 * StaticResetAudit with a table of exceptions, and a report that comes back becomes the failure
 * text.
 */
using Cascade.Game.Content;
using Cascade.TestSupport;

namespace Cascade.Game.Tests;

/// <summary>Every mutable static of the game is put back by its one reset, or is listed here with why it is not.</summary>
public class ProcessResetTests
{
    /// <summary>
    /// Each key is a class and a static joined by a dot, with the reason it may keep its value. An
    /// entry here exempts a static, so add one with a reason that holds between runs.
    /// </summary>
    private static readonly Dictionary<string, string> Kept = new()
    {
        ["AndroidTaptic.*"] = "its class set-up sets every one from the host, and runs again whenever a host registers",
        ["KitToggleButton.state"] = "each button reads it from the player's store when it is made",
        ["PrefsManager.COINSKEY"] = "a stored key's name; the game only reads it",
        ["PrefsManager.ITEMUNLOCKEDKEY"] = "a stored key's name; the game only reads it",
        ["PrefsManager.LEVELKEY"] = "a stored key's name; the game only reads it",
        ["PrefsManager.MUSICKEY"] = "a stored key's name; the game only reads it",
        ["PrefsManager.SHAKEKEY"] = "a stored key's name; the game only reads it",
        ["PrefsManager.SOUNDKEY"] = "a stored key's name; the game only reads it",
    };

    [Fact]
    public void The_game_reset_puts_back_every_mutable_static_but_the_listed_ones()
    {
        // GetMethod by name finds a public method, and nameof makes a rename break the build.
        var reset = typeof(GameContent).GetMethod(nameof(GameContent.ResetProcessState))!;
        if (StaticResetAudit.Report(reset, Kept) is { } report) Assert.Fail(report);
    }
}
