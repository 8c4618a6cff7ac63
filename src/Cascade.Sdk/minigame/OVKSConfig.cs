namespace Cascade.Sdk;

/// <summary>
/// Values of the Kuaishou mini-game build: channel "kuaishou", platform code "1". Only its values are kept here: no implementation of this system runs on that host.
/// </summary>
public static class OVKSConfig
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

    /// <summary>Engine-analytics application key; empty in this build.</summary>
    public static string GEAppKey;

    /// <summary>Signing key of the host; empty in this build.</summary>
    public static string SignKey;

    static OVKSConfig()
    {
        UMID = "4e7a1c9f3b2d8e6a0f5c1b73";
        GameVersion = 1;
        PlatformString = "kuaishou";
        Platform = "1";
        NeedOnlineData = true;
        IsArchive = false;
        BannerId = "adunit-3c4d5e6f7081920a";
        RewardId = "adunit-3c4d5e6f7081920b";
        IntersId = "adunit-3c4d5e6f7081920c";
        AppID = "";
        GEAccessToken = "";
        GEAppKey = "";
        SignKey = "";
    }
}
