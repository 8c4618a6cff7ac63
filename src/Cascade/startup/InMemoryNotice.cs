using System.Numerics;
using Cascade.Engine;
using Cascade.Game;

namespace Cascade;

/// <summary>
/// A run whose data folder cannot be written keeps the preferences in memory: said once in the
/// terminal, and on the menu as a small line under the title card, so the player knows that the
/// progress of this run will not be kept.
/// </summary>
internal static class InMemoryNotice
{
    public const string ObjectName = "InMemoryNotice";
    public const string TextKey = "notice_in_memory";

    public static string TerminalLine(string folder, string? why) =>
        $"the data folder '{folder}' cannot be written ({why}): this run keeps its preferences in memory and saves nothing";

    /// <summary>Adds the line to the menu each time the game scene is loaded.</summary>
    public static void ShowOnTheMenu()
    {
        Scenes.SceneLoaded.Add((scene, _) =>
        {
            if (scene.Name != Game.Content.GameContent.GameSceneName || SceneObject.Find("MenuScreen") is not { } menu) return;
            var kit = GameScreens.NewKit();
            var line = kit.Place(menu, ObjectName, new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(470, 34));
            kit.RoundedImage(line, new Color(0.13f, 0.16f, 0.24f, 0.72f), 17, blocksPointer: false);
            kit.Label(line, Framework.LanguageManager.Instance.GetText(TextKey), 18, Color.White);
        });
    }
}
