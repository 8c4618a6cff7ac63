namespace Cascade.Sdk;

/// <summary>
/// The Android build's fixed values. The host supplies the channel; the platform code is "2".
/// Identifiers are per-deployment configuration; the game may change any field before start-up.
/// </summary>
public static class AndroidConfig
{
    /// <summary>The makers' identifier of the game (24 hexadecimal digits), sent as "umid".</summary>
    public static string UMID;

    /// <summary>The game version, sent with the login request and every event.</summary>
    public static int GameVersion;

    /// <summary>The numeric platform code, sent as "platform".</summary>
    public static string Platform { get; set; }

    /// <summary>Top offset handed to the host with every interstitial request.</summary>
    public static float IntersTop;

    /// <summary>Whether the start-up chain may show the privacy screen on Android.</summary>
    public static bool IsPrivacy;

    /// <summary>Whether the start-up chain may ask for real-name verification on Android.</summary>
    public static bool IsRealName;

    /// <summary>Engine-analytics credentials; empty in this build.</summary>
    public static string GEAccessToken;

    /// <summary>Engine-analytics application key; empty in this build.</summary>
    public static string GEAppKey;

    static AndroidConfig()
    {
        UMID = "5f8a2c41e9b7d03a6c1e4f27";
        GameVersion = 1;
        Platform = "2";
        IntersTop = 300.0f;
        IsPrivacy = false;
        IsRealName = false;
        GEAccessToken = "";
        GEAppKey = "";
    }
}
