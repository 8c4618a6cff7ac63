/*
 * Registers one JSON text table per language under a "Language/" path, and the constants are the
 * keys that GameScreen looks up in them. Program calls Register before it loads the first scene.
 */
using Cascade.Engine;

namespace FromTheGuide;

/// <summary>The game's texts in both languages the framework reads.</summary>
internal static class GameTexts
{
    public const string Title = "ftg_title";
    public const string Coins = "ftg_coins";
    public const string Watch = "ftg_watch";
    public const string Welcome = "ftg_welcome";
    public const string Thanks = "ftg_thanks";

    public static void Register()
    {
        // Both tables need the same keys. GameScreen fills {0} with the coin count through
        // string.Format, while the +10 is plain text that has to match the amount added in
        // GameScreen.Watch.
        ResourceRegistry.Register("Language/English", new TextAsset("English", """
            {
              "ftg_title": "From the guide",
              "ftg_coins": "Coins: {0}",
              "ftg_watch": "Watch a video: +10",
              "ftg_welcome": "Welcome! You have {0} coins.",
              "ftg_thanks": "Have fun"
            }
            """));
        ResourceRegistry.Register("Language/ChineseSimplified", new TextAsset("ChineseSimplified", """
            {
              "ftg_title": "照着指南写的游戏",
              "ftg_coins": "金币：{0}",
              "ftg_watch": "看视频：+10",
              "ftg_welcome": "欢迎！你有 {0} 个金币。",
              "ftg_thanks": "玩得开心"
            }
            """));
    }
}
