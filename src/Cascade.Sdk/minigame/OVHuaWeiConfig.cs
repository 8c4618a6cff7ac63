namespace Cascade.Sdk;

/// <summary>
/// Values of the Huawei quick-game build: channel "huawei", platform code "1". Only its values are kept here: no implementation of this system runs on that host.
/// </summary>
public static class OVHuaWeiConfig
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

    static OVHuaWeiConfig()
    {
        UMID = "9d4c2b7e1f0a6e3d8c5b2a14";
        GameVersion = 1;
        PlatformString = "huawei";
        Platform = "1";
        NeedOnlineData = true;
        IsArchive = false;
        BannerId = "adunit-2b3c4d5e6f70810a";
        RewardId = "adunit-2b3c4d5e6f70810b";
        IntersId = "adunit-2b3c4d5e6f70810c";
        AppID = "";
        GEAccessToken = "";
    }
}
