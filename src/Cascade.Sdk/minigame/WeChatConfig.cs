using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// Values of the WeChat mini-game build: channel "wx", a platform code per device kind, its ad
/// units and share location names. Only its values are kept here: no implementation of this
/// system runs on that host.
/// </summary>
public static class WeChatConfig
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

    /// <summary>Whether start-up goes on when online data cannot be fetched.</summary>
    public static bool IsEnterGameNoData;

    /// <summary>Whether start-up fetches the cloud archive.</summary>
    public static bool IsArchive;

    /// <summary>The host's application identifier; empty until a deployment supplies it.</summary>
    public static string AppID;

    /// <summary>The host's application secret; empty until a deployment supplies it.</summary>
    public static string Appsecret;

    /// <summary>Whether the host's own cloud storage keeps the archive.</summary>
    public static bool CloudArchive;

    /// <summary>The host's banner ad unit.</summary>
    public static string BannerId;

    /// <summary>The host's reward video ad unit.</summary>
    public static string RewardId;

    /// <summary>The host's interstitial ad unit.</summary>
    public static string IntersId;

    /// <summary>The host's "more games" grid ad unit.</summary>
    public static string MoreGrid;

    /// <summary>The host's matrix grid ad unit.</summary>
    public static string MatrixGrid;

    /// <summary>The host's single grid ad unit.</summary>
    public static string SingleGrid;

    /// <summary>The host's cloud environment; empty.</summary>
    public static string CloudEnvId;

    /// <summary>Share location of the menu.</summary>
    public static string ShareLocationMenu;

    /// <summary>Share location of a reward.</summary>
    public static string ShareLocationReward;

    /// <summary>Share location of an invitation.</summary>
    public static string ShareLocationInvite;

    /// <summary>Address of the club button picture.</summary>
    public static string ClubImageUrl;

    /// <summary>Whether the host's data SDK is used.</summary>
    public static bool IsOpenDnSDK;

    /// <summary>The data SDK's application identifier; empty.</summary>
    public static string DnAppId;

    /// <summary>The data SDK's secret; empty.</summary>
    public static string DnSecretKey;

    /// <summary>The data SDK's data set; empty.</summary>
    public static string DnDataId;

    /// <summary>The banner's place: x 0, y 0, the screen width when this class was first used, height 300.</summary>
    public static Rect BannerStyle;

    /// <summary>Engine-analytics credentials; empty in this build.</summary>
    public static string GEAccessToken;

    /// <summary>Engine-analytics application key; empty in this build.</summary>
    public static string GEAppKey;

    static WeChatConfig()
    {
        UMID = "ovgame6a1d3f8e2b7c90d4e5f6a7b8";
        GameVersion = 1;
        PlatformString = "wx";
        PlatformIos = "1";
        PlatformAndroid = "1";
        IsEnterGameNoData = true;
        IsArchive = false;
        AppID = "";
        Appsecret = "";
        CloudArchive = false;
        BannerId = "adunit-5e6f708192a3b4c5";
        RewardId = "adunit-6f708192a3b4c5d6";
        IntersId = "adunit-708192a3b4c5d6e7";
        MoreGrid = "adunit-8192a3b4c5d6e7f8";
        MatrixGrid = "adunit-92a3b4c5d6e7f809";
        SingleGrid = "adunit-a3b4c5d6e7f8091a";
        CloudEnvId = "";
        ShareLocationMenu = "menu";
        ShareLocationReward = "reward";
        ShareLocationInvite = "Invite";
        ClubImageUrl = FrameworkConfig.DataUrl + "images/club_button.png";
        IsOpenDnSDK = false;
        DnAppId = "";
        DnSecretKey = "";
        DnDataId = "";
        BannerStyle = new Rect(0, 0, Screen.Width, 300);
        GEAccessToken = "";
        GEAppKey = "";
    }
}
