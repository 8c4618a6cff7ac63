using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>
/// Values of the AliPay mini-game build: channel "zhifubao", platform code "1". Only its values are kept here: no implementation of this system runs on that host.
/// </summary>
public static class OVAliPayConfig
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

    /// <summary>Engine-analytics credentials; empty in this build.</summary>
    public static string GEAccessToken;

    /// <summary>The banner's place: x 0, y 0, the screen width when this class was first used, height 100.</summary>
    public static Rect BannerStyle;

    static OVAliPayConfig()
    {
        UMID = "3b9e1f6c2a7d4e8b0c5f1a92";
        GameVersion = 1;
        PlatformString = "zhifubao";
        Platform = "1";
        NeedOnlineData = true;
        IsArchive = false;
        BannerId = "adunit-1a2b3c4d5e6f700a";
        RewardId = "adunit-1a2b3c4d5e6f700b";
        IntersId = "adunit-1a2b3c4d5e6f700c";
        AppID = "";
        GEAccessToken = "";
        BannerStyle = new Rect(0, 0, Screen.Width, 100);
    }
}
