using System.Text.Json;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// The texts of the SDK and the game in one language at a time, by key, and pictures by name
/// for that language. Chinese of any kind reads the Simplified Chinese files; every other
/// language reads the English ones. Main thread only.
/// </summary>
public sealed class LanguageManager
{
    /// <summary>Path prefix of the SDK's texts.</summary>
    public const string SdkTextPath = "SDKLanguage/";

    /// <summary>Path pattern of the SDK's pictures: {0} the language, {1} the picture.</summary>
    public const string SdkImagePath = "SDKTextures/Language/{0}/{1}";

    /// <summary>Preference key of the player's chosen language (its number), kept when <see cref="FrameworkConfig.KeepLanguageChoice"/> is on.</summary>
    public const string ChosenLanguageKey = "ov_chosenLanguageKey";

    private static LanguageManager? _instance;

    private DeviceLanguage _curLanguage;
    private Runtime? _loadedFrom;
    private readonly Dictionary<string, string> _languagesText = new(StringComparer.Ordinal);

    /// <summary>The single instance, created at first use in the device's language (or the kept choice, see <see cref="FrameworkConfig.KeepLanguageChoice"/>).</summary>
    public static LanguageManager Instance => _instance ??= new LanguageManager();

    /// <summary>Forgets the single instance, so the next use starts afresh (tests of the start-up).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Called after every <see cref="SetLanguage"/> that loaded both files.</summary>
    public Action? ChangeLanguageAction;

    /// <summary>Starts in the device's language (or the kept choice).</summary>
    public LanguageManager()
    {
        _curLanguage = DeviceLanguage.English;
        Switch(KeptChoice() ?? DeviceLanguages.Current);
    }

    /// <summary><see cref="DeviceLanguage.ChineseSimplified"/> or <see cref="DeviceLanguage.English"/>.</summary>
    public DeviceLanguage CurLanguage => _curLanguage;

    /// <summary>
    /// Switches language, reloads the SDK's and the game's texts and tells the listeners. With
    /// <see cref="FrameworkConfig.KeepLanguageChoice"/> on, the language is also stored as the
    /// player's choice for the next start.
    /// </summary>
    public void SetLanguage(DeviceLanguage language)
    {
        Switch(language);
        if (FrameworkConfig.KeepLanguageChoice && Runtime.Current != null)
            Prefs.SetInt(ChosenLanguageKey, (int)_curLanguage);
    }

    /// <summary>Forgets the player's kept choice and follows the device's language again.</summary>
    public void ForgetLanguageChoice()
    {
        if (Runtime.Current != null)
            Prefs.DeleteKey(ChosenLanguageKey);
        Switch(DeviceLanguages.Current);
    }

    /// <summary>The stored choice when choices are kept; none otherwise, and with no engine to read it from.</summary>
    private static DeviceLanguage? KeptChoice()
    {
        if (!FrameworkConfig.KeepLanguageChoice || Runtime.Current == null || !Prefs.HasKey(ChosenLanguageKey))
            return null;
        var stored = (DeviceLanguage)Prefs.GetInt(ChosenLanguageKey, (int)DeviceLanguage.Unknown);
        return Enum.IsDefined(stored) ? stored : null;
    }

    private void Switch(DeviceLanguage language)
    {
        FrameworkResources.Register();
        _loadedFrom = Runtime.Current;
        _languagesText.Clear();
        _curLanguage = language is DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified or DeviceLanguage.ChineseTraditional
            ? DeviceLanguage.ChineseSimplified
            : DeviceLanguage.English;
        // A key found twice stops this switch where it is found: what came before stays loaded.
        if (!LoadSDKLanguageText() || !LoadGameLanguageText())
            return;
        ChangeLanguageAction?.Invoke();
    }

    /// <summary>The text for <paramref name="key"/>, or the key itself (with an error line) when no file holds it.</summary>
    public string GetText(string key)
    {
        ReloadForNewEngine();
        if (_languagesText.TryGetValue(key, out var text))
            return text;
        Utility.Debug.LogSDK("LanguageManager.GetText.error not exit key " + key);
        return key;
    }

    /// <summary>A new copy of the SDK's (<paramref name="sdk"/>) or the game's picture <paramref name="key"/> in the current language, or none.</summary>
    public Sprite? GetSprite(string key, bool sdk)
    {
        string name = _curLanguage.ToString();
        string path = sdk
            ? string.Format(SdkImagePath, name, key)
            : FrameworkConfig.GameLanguageImagePath + name + "/" + key;
        var sprite = ResourceRegistry.Load<Sprite>(path);
        if (sprite == null)
        {
            Utility.Debug.LogSDK("LanguageManager.GetSprite.error path = " + path);
            return null;
        }
        return new Sprite(sprite.Texture, sprite.Rect, sprite.PixelsPerUnit, sprite.Name);
    }

    /// <summary>
    /// The texts come from the running engine's resources: when another engine has replaced the
    /// one they were read from (or none ran then), they are read again from the new one.
    /// </summary>
    private void ReloadForNewEngine()
    {
        if (Runtime.Current is { } engine && !ReferenceEquals(engine, _loadedFrom))
            Switch(_curLanguage);
    }

    /// <summary>Loads the SDK's texts of the current language.</summary>
    public bool LoadSDKLanguageText() => LoadLanguageText(SdkTextPath + _curLanguage);

    /// <summary>Loads the game's texts of the current language.</summary>
    public bool LoadGameLanguageText() => LoadLanguageText(FrameworkConfig.GameLanguageTextPath + _curLanguage);

    /// <summary>
    /// Adds one file's texts (a JSON object of string members) in file order. A missing, empty
    /// or unreadable file logs an error and adds nothing (true: the next file still loads). A
    /// key already loaded logs an error naming it and stops there (false).
    /// </summary>
    public bool LoadLanguageText(string path)
    {
        var asset = ResourceRegistry.Load<TextAsset>(path);
        var members = asset == null || string.IsNullOrEmpty(asset.Text) ? null : ReadMembers(asset.Text);
        if (members == null || members.Count == 0)
        {
            Utility.Debug.LogSDK("LanguageManager.LoadLanguageText.error path = " + path);
            return true;
        }
        foreach (var (key, value) in members)
        {
            if (!_languagesText.TryAdd(key, value))
            {
                Utility.Debug.LogSDK("LanguageManager.LoadLanguageText.error same key " + key + " path = " + path);
                return false;
            }
        }
        return true;
    }

    /// <summary>The string members of a JSON object in file order (repeats kept); none when the text is not such an object.</summary>
    private static List<KeyValuePair<string, string>>? ReadMembers(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var list = new List<KeyValuePair<string, string>>();
            foreach (var member in doc.RootElement.EnumerateObject())
                if (member.Value.ValueKind == JsonValueKind.String)
                    list.Add(new(member.Name, member.Value.GetString()!));
            return list;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a text holding half a character (a lone surrogate escape).
            return null;
        }
    }
}
