using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// The editor build's fixed values, also the defaults of <see cref="OVSDKBase"/>: channel "wx",
/// platform code "1". Plain fields; the game may change them before start-up.
/// </summary>
public static class OVEditorConfig
{
    /// <summary>The makers' identifier of the game: a six-character prefix and 24 hexadecimal digits.</summary>
    public static string UMID;

    /// <summary>The game version.</summary>
    public static int GameVersion;

    /// <summary>The channel, sent as "channel".</summary>
    public static string PlatformString;

    /// <summary>The numeric platform code, sent as "platform".</summary>
    public static string Platform;

    /// <summary>Whether the start-up chain fetches online data.</summary>
    public static bool NeedOnlineData;

    /// <summary>Whether start-up goes on when online data cannot be fetched.</summary>
    public static bool IsEnterGameNoData;

    /// <summary>Whether start-up fetches the cloud archive.</summary>
    public static bool IsArchive;

    /// <summary>The editor's open identifier (28 letters, digits and underscores).</summary>
    public static string OpenId;

    /// <summary>Whether the editor shows the privacy screen.</summary>
    public static bool IsPrivacy;

    /// <summary>Address of the test avatar picture of the editor's test user data.</summary>
    public static string AvatarUrl;

    /// <summary>The simulated banner's place: x 0, y 0, the screen width when this class was first used, height 300.</summary>
    public static Rect BannerStyle;

    /// <summary>Engine-analytics credentials; empty in this build.</summary>
    public static string GEAccessToken;

    /// <summary>Engine-analytics application key; empty in this build.</summary>
    public static string GEAppKey;

    static OVEditorConfig()
    {
        UMID = "ovgame6a1d3f8e2b7c90d4e5f6a7b8";
        GameVersion = 1;
        PlatformString = "wx";
        Platform = "1";
        NeedOnlineData = true;
        IsEnterGameNoData = true;
        IsArchive = false;
        OpenId = "oEd1tor_Test0pen1d_cascade01";
        IsPrivacy = false;
        AvatarUrl = FrameworkConfig.DataUrl + "images/test_avatar.png";
        BannerStyle = new Rect(0, 0, Screen.Width, 300);
        GEAccessToken = "";
        GEAppKey = "";
    }
}
