using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>
/// Values of the TouTiao mini-game build: channel "tt", a platform code per device kind. Only its
/// values are kept here: no implementation of this system runs on that host.
/// </summary>
public static class TouTiaoConfig
{
    /// <summary>The makers' identifier of the game (the 30-character form of the editor's).</summary>
    public static string UMID;

    /// <summary>The game version.</summary>
    public static int GameVersion;

    /// <summary>The channel, sent as "channel".</summary>
    public static string PlatformString { get; set; }

    /// <summary>The numeric platform code on iOS devices.</summary>
    public static string PlatformIos { get; set; }

    /// <summary>The numeric platform code on Android devices.</summary>
    public static string PlatformAndroid { get; set; }

    /// <summary>Whether the start-up chain fetches online data.</summary>
    public static bool NeedOnlineData;

    /// <summary>Whether start-up goes on when online data cannot be fetched.</summary>
    public static bool IsEnterGameNoData;

    /// <summary>The host's application identifier (a two-letter prefix and 18 hexadecimal digits).</summary>
    public static string AppID;

    /// <summary>The host's banner ad unit.</summary>
    public static string BannerId;

    /// <summary>The host's reward video ad unit.</summary>
    public static string RewardId;

    /// <summary>The host's interstitial ad unit.</summary>
    public static string IntersId;

    /// <summary>The banner's place: x 0, y 0, the screen width when this class was first used, height 300.</summary>
    public static Rect BannerStyle;

    /// <summary>Engine-analytics credentials; empty in this build.</summary>
    public static string GEAccessToken;

    /// <summary>Engine-analytics application key; empty in this build.</summary>
    public static string GEAppKey;

    static TouTiaoConfig()
    {
        UMID = "ovgame6a1d3f8e2b7c90d4e5f6a7b8";
        GameVersion = 1;
        PlatformString = "tt";
        PlatformIos = "1";
        PlatformAndroid = "1";
        NeedOnlineData = true;
        IsEnterGameNoData = false;
        AppID = "tt4f2a9c1e7b3d5a8c06";
        BannerId = "k3m9p2x7q1w8e5r4t6";
        RewardId = "h7j2n5b8v1c4x9z3a6";
        IntersId = "d2f6g9h3j7k1l4m8n5";
        BannerStyle = new Rect(0, 0, Screen.Width, 300);
        GEAccessToken = "";
        GEAppKey = "";
    }
}
