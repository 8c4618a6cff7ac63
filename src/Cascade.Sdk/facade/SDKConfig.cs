namespace Cascade.Sdk;

/// <summary>
/// The SDK's build switches and defaults. The game may change them before <c>OV.Init</c>; the
/// SDK reads them at start-up and whenever the matching request comes.
/// </summary>
public static class SDKConfig
{
    /// <summary>SDK version, written in the start-up log line.</summary>
    public static string Version = "1.0.9";

    /// <summary>The game's name: in the start-up log line, and the key prefix of keyed storage when <see cref="ArchivesAddPrefix"/> is on.</summary>
    public static string GameName = "";

    /// <summary>When true every reward request succeeds at once, without a video.</summary>
    public static bool IsFreeReward = false;

    /// <summary>Global switch of banner requests (show and hide).</summary>
    public static bool EnableBanner = true;

    /// <summary>Global switch of the four interstitial requests.</summary>
    public static bool EnableInterAd = true;

    /// <summary>Resource path of the age screen; empty keeps the default by orientation.</summary>
    public static string AgePanel = "";

    /// <summary>Resource path of the real-name screen; empty keeps the default by orientation.</summary>
    public static string RealNamePanel = "";

    /// <summary>Resource path of the privacy screen; empty keeps the default by orientation.</summary>
    public static string PrivacyPanel = "";

    /// <summary>Resource path of the privacy confirmation screen; empty keeps the default by orientation.</summary>
    public static string PrivacyConfirmPanel = "";

    /// <summary>Resource path of the privacy document screen; empty keeps the default.</summary>
    public static string PrivacyDetailPanel = "";

    /// <summary>Resource path of the terms document screen; empty keeps the default.</summary>
    public static string TermsDetailPanel = "";

    /// <summary>Company named by the privacy screens.</summary>
    public static string CompanyName = "orvik";

    /// <summary>Use the editor implementation instead of the Android one; the loading screen clears it.</summary>
    public static bool AddEditorComponent = false;

    /// <summary>Whether the SDK logs, when the build carries no build parameters.</summary>
    public static bool IsLog = true;

    /// <summary>Whether this is an overseas build, when the build carries no build parameters.</summary>
    public static bool IsAbroad = false;

    /// <summary>Whether <c>Now</c> answers the server-synchronised clock (true) or the device's (false).</summary>
    public static bool UseServerTime = true;

    /// <summary>Seconds of frame time between two cloud archive uploads.</summary>
    public static int ArchivesMaxTime = 300;

    /// <summary>
    /// Seconds of real time the quit waits, at most, for the answer to the archive upload it sends
    /// (so the local archive version and "last_archives_time" follow a successful one); 1.
    /// </summary>
    public static float ArchivesQuitWait = 1f;

    /// <summary>Whether keyed storage puts <see cref="GameName"/> before every key.</summary>
    public static bool ArchivesAddPrefix = false;

    /// <summary>Cloud archive wire variant: 1 JSON with Base64 content, 2 gzip bytes.</summary>
    public static int ArchivesChannel = 2;

    /// <summary>Seconds; kept for games that read it.</summary>
    public static float ShareSucTime = 5.0f;

    /// <summary>Seconds; kept for games that read it.</summary>
    public static float ShareFailTime = 2.0f;

    /// <summary>Whether leaderboard scores carry the player's province and city.</summary>
    public static bool SetRankWithLocation = false;

    /// <summary>A privacy text of the game's own; empty uses the makers' one.</summary>
    public static string CustomPrivacy = "";

    /// <summary>Kept for games that read it.</summary>
    public static string CDNPath = "";
}
