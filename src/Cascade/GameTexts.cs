using System.Reflection;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade;

/// <summary>The game's language files (Language/ChineseSimplified, Language/English), shipped inside the program.</summary>
internal static class GameTexts
{
    public static void Register()
    {
        foreach (var language in new[] { DeviceLanguage.ChineseSimplified, DeviceLanguage.English })
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"Language.{language}.json");
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            ResourceRegistry.Register(FrameworkConfig.GameLanguageTextPath + language, new TextAsset(language.ToString(), reader.ReadToEnd()));
        }
    }

    /// <summary>
    /// The device's language for the engine: <paramref name="option"/> (--language) when given,
    /// else the desktop's locale (LC_ALL, LC_MESSAGES, LANG, the first that is set); none leaves
    /// the engine's default. False when the option names no language.
    /// </summary>
    public static bool ApplyLanguage(string? option)
    {
        if (option != null)
        {
            if (DeviceLanguages.Parse(option) is not { } chosen) return false;
            App.SystemLanguage = chosen.ToString();
            return true;
        }
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(value)) continue;
            if (DeviceLanguages.Parse(value) is { } fromLocale) App.SystemLanguage = fromLocale.ToString();
            break;
        }
        return true;
    }
}
