namespace Cascade.Sdk;

/// <summary>
/// The iOS build's fixed values: channel "appstore", platform code "3", and the identifiers of
/// the TopOn ad mediation, all empty until a deployment supplies them.
/// </summary>
public static class OViOSConfig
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

    /// <summary>Whether start-up fetches the cloud archive (spelled as the iOS build has it).</summary>
    public static bool IsArchieve;

    /// <summary>TopOn application identifier.</summary>
    public static string TopOnId;

    /// <summary>TopOn application key.</summary>
    public static string TopOnKey;

    /// <summary>TopOn banner unit.</summary>
    public static string TopOnBannerId;

    /// <summary>TopOn interstitial unit.</summary>
    public static string TopOnIntersId;

    /// <summary>TopOn reward unit.</summary>
    public static string TopOnRewardId;

    /// <summary>The App Store application identifier, answered by <c>GetPayload</c>.</summary>
    public static string AppId;

    /// <summary>Engine-analytics credentials; empty in this build.</summary>
    public static string GEAccessToken;

    /// <summary>Engine-analytics application key; empty in this build.</summary>
    public static string GEAppKey;

    static OViOSConfig()
    {
        UMID = "7c2e9b04d1a8f53e6b0c2d19";
        GameVersion = 1;
        PlatformString = "appstore";
        Platform = "3";
        NeedOnlineData = true;
        IsArchieve = false;
        TopOnId = "";
        TopOnKey = "";
        TopOnBannerId = "";
        TopOnIntersId = "";
        TopOnRewardId = "";
        AppId = "";
        GEAccessToken = "";
        GEAppKey = "";
    }
}
