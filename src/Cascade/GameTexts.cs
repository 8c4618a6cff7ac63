using System.Reflection;
using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade;

/// <summary>The program's own texts (the gallery's and the test ads'), shipped inside the program beside the game's.</summary>
internal static class GameTexts
{
    /// <summary>Registers the game's texts with the program's added to them, for both languages.</summary>
    public static void Register()
    {
        var extra = new Dictionary<DeviceLanguage, string>();
        foreach (var language in GameLanguage.Languages)
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"Language.{language}.json");
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            extra[language] = reader.ReadToEnd();
        }
        GameLanguage.Register(extra);
    }

    /// <summary>
    /// The device's language for the engine: <paramref name="option"/> (--language) when given;
    /// without it the engine's own reading of the desktop's locale stands. False when the option
    /// names no language.
    /// </summary>
    public static bool ApplyLanguage(string? option)
    {
        if (option == null) return true;
        if (DeviceLanguages.Parse(option) is not { } chosen) return false;
        App.SystemLanguage = chosen.ToString();
        return true;
    }
}
