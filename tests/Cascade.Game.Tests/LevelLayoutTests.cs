using Cascade.Game.Content;

namespace Cascade.Game.Tests;

/// <summary>
/// No text of the menu or the game screen covers a gate's caption or a counter, and none of them
/// overlap each other, on any shipped level, at either camera position.
/// </summary>
public class LevelLayoutTests
{
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        int n = LevelLibrary.LoadFolder(GameTestHost.ShippedLevels).Count;
        for (int i = 0; i < n; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Nothing_on_the_screens_overlaps_a_label_of_the_level(int index)
    {
        var problems = LevelLayout.CheckInOwnEngine(GameTestHost.ShippedLevels, index);
        Assert.True(problems.Count == 0, $"level {index + 1}:\n" + string.Join("\n", problems));
    }
}
