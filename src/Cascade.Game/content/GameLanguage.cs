using System.Reflection;
using System.Text.Json.Nodes;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Game.Content;

/// <summary>
/// The game's own texts in Simplified Chinese and English ("game_…" keys), registered as the
/// framework's game language files. The program may add texts of its own to the same files.
/// </summary>
public static class GameLanguage
{
    public const string Title = "game_title";
    public const string Subtitle = "game_subtitle";
    public const string TapToStart = "game_tap_to_start";
    /// <summary>"Level {0}", the level's number.</summary>
    public const string Level = "game_level";
    public const string LevelComplete = "game_level_complete";
    public const string BallsCaption = "game_balls_caption";
    public const string NextLevel = "game_next_level";
    public const string TryAgain = "game_try_again";
    public const string Retry = "game_retry";
    public const string Settings = "game_settings";
    public const string Sound = "game_sound";
    public const string Music = "game_music";
    public const string Vibration = "game_vibration";
    public const string Close = "game_close";
    public const string On = "game_on";
    public const string Off = "game_off";

    public static readonly DeviceLanguage[] Languages = { DeviceLanguage.ChineseSimplified, DeviceLanguage.English };

    /// <summary>
    /// Registers the game's texts of both languages, with the members of <paramref name="extra"/>
    /// (per language, a JSON object) after them, and has the language manager read them again.
    /// </summary>
    public static void Register(IReadOnlyDictionary<DeviceLanguage, string>? extra = null)
    {
        foreach (var language in Languages)
        {
            var texts = Shipped(language);
            if (extra != null && extra.TryGetValue(language, out var more) && JsonNode.Parse(more) is JsonObject added)
                foreach (var (key, value) in added)
                    texts[key] = value?.DeepClone();
            ResourceRegistry.Register(FrameworkConfig.GameLanguageTextPath + language, new TextAsset(language.ToString(), texts.ToJsonString()));
        }
        // Texts read before this registration are read again.
        LanguageManager.Instance.SetLanguage(LanguageManager.Instance.CurLanguage);
    }

    /// <summary>Registers the game's texts unless the running engine already has game texts.</summary>
    public static void EnsureRegistered()
    {
        if (ResourceRegistry.Load<TextAsset>(FrameworkConfig.GameLanguageTextPath + DeviceLanguage.English) == null)
            Register();
    }

    /// <summary>The game's shipped texts of <paramref name="language"/>.</summary>
    public static JsonObject Shipped(DeviceLanguage language)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"GameLanguage.{language}.json")
            ?? throw new InvalidOperationException("the game's " + language + " texts are missing from the build");
        return JsonNode.Parse(stream) as JsonObject ?? new JsonObject();
    }

    /// <summary>The current language's text for <paramref name="key"/> (the game's texts registered first when the engine has none).</summary>
    public static string Text(string key)
    {
        EnsureRegistered();
        return LanguageManager.Instance.GetText(key);
    }

    /// <summary>Keeps the label under <paramref name="on"/> on the text of <paramref name="key"/>, now and after a language change.</summary>
    public static TextLabel Bind(SceneObject on, string key)
    {
        var label = on.GetComponent<TextLabel>() ?? on.GetComponentsInChildren<TextLabel>(includeInactive: true).First();
        label.Text = Text(key);
        label.Owner.AddComponent<LanguageText>()._key = key;
        return label;
    }
}
