/*
 * Maps each stored value of the shell to a key in the engine's Prefs store, through pairs of
 * one-line reads and writes. Nothing is cached or range-checked here: a read asks Prefs again, and
 * a write passes the caller's integer on as given.
 */
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// The shell's stored values. Every value is a 32-bit integer, 0 when absent; switches are
/// stored inverted (0 = on), so a fresh install starts with everything on.
/// </summary>
public static class PrefsManager
{
    public static string COINSKEY = "COINS";
    public static string ITEMUNLOCKEDKEY = "ITEMUNLOCKED";
    public static string SOUNDKEY = "SOUNDS";
    public static string MUSICKEY = "MUSICS";
    public static string SHAKEKEY = "SHAKES";
    public static string LEVELKEY = "LEVEL";

    public static int GetCoins() => Prefs.GetInt(COINSKEY, 0);
    public static void SaveCoins(int coinsAmount) => Prefs.SetInt(COINSKEY, coinsAmount);

    /// <summary>
    /// The index is appended to the key, so item 3 is kept under "ITEMUNLOCKED3", apart from the
    /// other items.
    /// </summary>
    public static int GetItemUnlockedState(int itemIndex) => Prefs.GetInt(ITEMUNLOCKEDKEY + itemIndex, 0);
    public static void SetItemUnlockedState(int itemIndex, int state) => Prefs.SetInt(ITEMUNLOCKEDKEY + itemIndex, state);

    public static int GetSoundState() => Prefs.GetInt(SOUNDKEY, 0);
    public static void SetSoundState(int state) => Prefs.SetInt(SOUNDKEY, state);

    public static int GetMusicState() => Prefs.GetInt(MUSICKEY, 0);
    public static void SetMusicState(int state) => Prefs.SetInt(MUSICKEY, state);

    public static int GetShakeState() => Prefs.GetInt(SHAKEKEY, 0);
    public static void SetShakeState(int state) => Prefs.SetInt(SHAKEKEY, state);

    /// <summary>
    /// Counted from zero: UIManager displays the value plus one, so an absent entry reads as level
    /// 1.
    /// </summary>
    public static int GetLevel() => Prefs.GetInt(LEVELKEY, 0);
    public static void SaveLevel(int level) => Prefs.SetInt(LEVELKEY, level);
}
