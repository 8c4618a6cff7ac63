using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>
/// The SDK's keyed storage: texts, integers and floats in the preference store, each write also
/// handed to the cloud archives' pool. Every key goes through one rule first: with
/// <see cref="SDKConfig.ArchivesAddPrefix"/> on, <see cref="SDKConfig.GameName"/> is put directly
/// before it; the archives get the same prefixed key. The key fields name where the SDK keeps its
/// own state; those marked "direct" are read and written straight in the preference store, without
/// prefix and without a copy to the archives. Main thread only.
/// </summary>
public sealed class StoragerManager
{
    private static StoragerManager? _instance;

    /// <summary>The single instance, created at first use.</summary>
    public static StoragerManager Instance => _instance ??= new StoragerManager();

    /// <summary>
    /// The cloud archives' pool that receives every write; none until the archives attach
    /// themselves, and then writes are only stored locally.
    /// </summary>
    public ICloudArchives? Archives { get; set; }

    /// <summary>Number of SDK start-ups (integer).</summary>
    public readonly string ov_login_times;
    /// <summary>Number of days with a start-up (integer).</summary>
    public readonly string ov_login_days;
    /// <summary>The last counted login date, "yyyy-MM-dd" (text).</summary>
    public readonly string ov_cur_login_date;
    /// <summary>1 once real-name verification has succeeded (integer).</summary>
    public readonly string ov_isVerified;
    /// <summary>1 once the player has accepted the privacy terms (integer).</summary>
    public readonly string ov_isPrivacy;
    /// <summary>Direct: 1 when music is off (integer).</summary>
    public readonly string switchBGMKey;
    /// <summary>Direct: 1 when sound effects are off (integer).</summary>
    public readonly string switchEffectAudioKey;
    /// <summary>Direct: 1 when vibration is off (integer).</summary>
    public readonly string switchVibrateKey;
    /// <summary>Direct: music volume 0–1 (float).</summary>
    public readonly string bgmVolumeKey;
    /// <summary>Direct: sound-effect volume 0–1 (float).</summary>
    public readonly string effectVolumeKey;
    /// <summary>Direct: the level last reported to the SDK (integer, 1 when missing).</summary>
    public readonly string ov_cur_level;
    /// <summary>Direct: the mode of that level (text).</summary>
    public readonly string ov_cur_level_model;
    /// <summary>Interstitials requested from the platform (integer).</summary>
    public readonly string intersTime;
    /// <summary>Reward videos requested from the platform (integer).</summary>
    public readonly string rewardTime;
    /// <summary>Banners requested from the platform (integer).</summary>
    public readonly string bannerTime;

    /// <summary>Made at first use: the names of the SDK's own keys.</summary>
    public StoragerManager()
    {
        ov_login_times = "ov_login_times";
        ov_login_days = "ov_login_days";
        ov_cur_login_date = "ov_cur_login_date";
        ov_isVerified = "ov_isVerified";
        ov_isPrivacy = "ov_isPrivacy";
        // The music key has a small s after the prefix; the other two switches a capital one.
        switchBGMKey = "ov_switchBGMKey";
        switchEffectAudioKey = "ov_SwitchEffectAudioKey";
        switchVibrateKey = "ov_SwitchVibrateKey";
        bgmVolumeKey = "ov_bgmVolumeKey";
        effectVolumeKey = "ov_effectVolumeKey";
        ov_cur_level = "ov_cur_level";
        ov_cur_level_model = "ov_cur_level_model";
        intersTime = "ov_show_inters_times";
        rewardTime = "ov_show_reward_times";
        bannerTime = "ov_show_banner_times";
    }

    /// <summary>The key as it is stored and archived.</summary>
    public static string StoredKey(string key) => SDKConfig.ArchivesAddPrefix ? SDKConfig.GameName + key : key;

    /// <summary>Stores a text and hands it to the cloud archives' pool.</summary>
    public void SetString(string key, string val)
    {
        var k = StoredKey(key);
        Prefs.SetString(k, val);
        Archives?.SetString(k, val);
    }

    /// <summary>The stored text, or <paramref name="defaultVal"/> (none unless given) when the key is missing or holds another type.</summary>
    public string? GetString(string key, string? defaultVal = null)
    {
        var k = StoredKey(key);
        // The store answers a default text; ask it for presence so that "none" survives.
        return IsText(k) ? Prefs.GetString(k) : defaultVal;
    }

    /// <summary>Stores an integer and hands it to the cloud archives' pool.</summary>
    public void SetInt(string key, int val)
    {
        var k = StoredKey(key);
        Prefs.SetInt(k, val);
        Archives?.SetInt(k, val);
    }

    /// <summary>The stored integer, or <paramref name="defaultVal"/> when the key is missing or holds another type.</summary>
    public int GetInt(string key, int defaultVal = 0) => Prefs.GetInt(StoredKey(key), defaultVal);

    /// <summary>Stores a float and hands it to the cloud archives' pool.</summary>
    public void SetFloat(string key, float val)
    {
        var k = StoredKey(key);
        Prefs.SetFloat(k, val);
        Archives?.SetFloat(k, val);
    }

    /// <summary>The stored float, or <paramref name="defaultVal"/> when the key is missing or holds another type.</summary>
    public float GetFloat(string key, float defaultVal = 0f) => Prefs.GetFloat(StoredKey(key), defaultVal);

    /// <summary>Whether a value of any type is stored under the key.</summary>
    public bool HasKey(string key) => Prefs.HasKey(StoredKey(key));

    /// <summary>Removes the stored value, and any pending copy of it in the archives' pool.</summary>
    public void DeleteKey(string key)
    {
        var k = StoredKey(key);
        Prefs.DeleteKey(k);
        Archives?.DeleteKey(k);
    }

    /// <summary>Whether the store holds a text under <paramref name="key"/> (two differing defaults agree only then).</summary>
    private static bool IsText(string key) =>
        Prefs.HasKey(key) && Prefs.GetString(key, "\0a") == Prefs.GetString(key, "\0b");

    /// <summary>Forgets the instance, for tests that start the SDK afresh.</summary>
    internal static void Reset() => _instance = null;
}
