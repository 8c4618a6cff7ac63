using System.Globalization;
using Cascade.Engine;

namespace Cascade.Sdk;

public partial class OVSDKBase
{
    /// <summary>Preference-store key of the player's random identifier.</summary>
    public const string UuidKey = "orvik_sdk_openid_uuid";

    /// <summary>Preference-store key of the level-track draw.</summary>
    public const string CanLevelTrackKey = "CanLevelTrack";

    /// <summary>The 62 characters an identifier is made of.</summary>
    public const string UuidAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    /// <summary>Characters in an identifier.</summary>
    public const int UuidLength = 32;

    /// <summary>
    /// The installation's own draws (its identifier, its tracking draw) come from the system's
    /// source: the engine's is seeded for play and would give every installation the same
    /// identifier, and a draw from it would shift the level's numbers.
    /// </summary>
    private static System.Random IdentitySource => System.Random.Shared;

    /// <summary>
    /// Reads the player's identifier, or makes one on a fresh installation: 32 characters drawn
    /// uniformly from <see cref="UuidAlphabet"/>. A plain random tag, not a secret; made once per
    /// installation and never changed.
    /// </summary>
    public void CreateUID()
    {
        _uuid = Prefs.GetString(UuidKey, "");
        if (_uuid.Length > 0)
        {
            _isNewUser = false;
            return;
        }
        _isNewUser = true;
        var chars = new char[UuidLength];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = UuidAlphabet[IdentitySource.Next(UuidAlphabet.Length)];
        _uuid = new string(chars);
        Prefs.SetString(UuidKey, _uuid);
    }

    /// <summary>Whether <see cref="CreateUID"/> made a new identifier at this launch.</summary>
    public bool IsNewUserUUID() => _isNewUser;

    /// <summary>
    /// Draws once per installation whether level tracking is on: 1 with the online
    /// <c>trackNum</c> as percentage, else 0; 0 without login data or <c>trackNum</c> (or one that
    /// is not a whole number).
    /// </summary>
    public void SetCanLevelTrack()
    {
        if (Prefs.HasKey(CanLevelTrackKey))
            return;
        var trackNum = GetGameConfig()?.trackNum;
        var on = !string.IsNullOrEmpty(trackNum)
                 && int.TryParse(trackNum, NumberStyles.Integer, CultureInfo.InvariantCulture, out var percent)
                 && IdentitySource.Next(100) < percent;
        Prefs.SetInt(CanLevelTrackKey, on ? 1 : 0);
    }
}
