using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>
/// Values of the QQ mini-game build: channel "qq", platform code "1". Only its values are kept here: no implementation of this system runs on that host.
/// </summary>
public static class OVQQConfig
{
    /// <summary>The makers' identifier of the game (24 hexadecimal digits).</summary>
    public static string UMID;

    /// <summary>The game version.</summary>
    public static int GameVersion;

    /// <summary>The channel, sent as "channel".</summary>
    public static string PlatformString { get; set; }

    /// <summary>The numeric platform code, sent as "platform".</summary>
    public static string Platform { get; set; }

    /// <summary>Whether the start-up chain fetches online data.</summary>
    public static bool NeedOnlineData;

    /// <summary>Whether start-up fetches the cloud archive.</summary>
    public static bool IsArchive;

    /// <summary>The host's banner ad unit.</summary>
    public static string BannerId;

    /// <summary>The host's reward video ad unit.</summary>
    public static string RewardId;

    /// <summary>The host's interstitial ad unit.</summary>
    public static string IntersId;

    /// <summary>The host's application identifier.</summary>
    public static string AppID;

    /// <summary>The banner's place: x 0, y 0, the screen width when this class was first used, height 100.</summary>
    public static Rect BannerStyle;

    static OVQQConfig()
    {
        UMID = "6f1b8d3e9a2c7f4b5e0d6c38";
        GameVersion = 1;
        PlatformString = "qq";
        Platform = "1";
        NeedOnlineData = true;
        IsArchive = false;
        BannerId = "adunit-4d5e6f708192a30a";
        RewardId = "adunit-4d5e6f708192a30b";
        IntersId = "adunit-4d5e6f708192a30c";
        AppID = "";
        BannerStyle = new Rect(0, 0, Screen.Width, 100);
    }
}
