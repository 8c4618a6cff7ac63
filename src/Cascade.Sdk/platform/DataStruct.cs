namespace Cascade.Sdk;

/// <summary>
/// The JSON records exchanged with the makers' API server and with the host. Field names are the
/// JSON member names; a member missing from the JSON keeps the default written here. Read them
/// with <see cref="SdkJson"/>, which copes with absent, null and mistyped members.
/// </summary>
public partial class DataStruct
{
    /// <summary>The answer of the login request.</summary>
    public class LoginRepon
    {
        /// <summary>200 means success.</summary>
        public int code;
        public string? msg;
        public LoginData? data;
    }

    /// <summary>The online login data.</summary>
    public class LoginData
    {
        /// <summary>The cloud archive version on the server.</summary>
        public int archivesVersion;
        /// <summary>The online game configuration; may be absent.</summary>
        public GameConfig? gameConfig;
        /// <summary>Ad unit lists.</summary>
        public ADConfig? adConfig;
        /// <summary>A tag of the player, stored once and sent in every header set.</summary>
        public string? userTag;
    }

    /// <summary>The online game configuration; every member may be absent.</summary>
    public class GameConfig
    {
        public string? serverVersoin;
        public string? isOpenVideo;
        /// <summary>"100" switches level events on; also the percentage of the level-track draw.</summary>
        public string? trackNum;
        public string? isbn;
        /// <summary>Comma-separated interstitial kind list.</summary>
        public string? spots;
        public bool ad_track_log;
        /// <summary>1 = no privacy screen needed.</summary>
        public int isprotocol;
        /// <summary>1 = banners allowed.</summary>
        public int ad_offer;
        /// <summary>1 = interstitials allowed.</summary>
        public int ad_icon;
        /// <summary>1 = "other" interstitials allowed.</summary>
        public int otherspot;
        /// <summary>true = real-name verification needed.</summary>
        public bool isVerified;
        /// <summary>Interstitial pacing.</summary>
        public SpotOnlineData? ad_interval;
        /// <summary>Attribution switches.</summary>
        public ClassAscribeto? ascribeto;
        /// <summary>Free settings for the game.</summary>
        public Dictionary<string, string>? gameCustom;
        public VideoErrorEvent? videoErrorEvent;
        /// <summary>The interstitial after start-up.</summary>
        public GameStartSpot? gameStartSpot;
        public OpSpotNew? opSpotNew;
        public string? isGameData;
        public int onFileIntervalTime;
        public string? spot_Interval;
        /// <summary>Age rating index: 0, 1 or 2 (ages 0, 8, 12); anything else means 16.</summary>
        public int AgeAppropriate;
        /// <summary>Age rating code read by the Android implementation.</summary>
        public int isAgeApp;
        /// <summary>1 = custom and consume/output events are sent.</summary>
        public int orvik_reportFlag;
        /// <summary>Seconds.</summary>
        public int refreshBannerTime = 30;
        public string? startGameADTime;
        public DataStruct.startGameADTime? startGameADTime_new;
        public int isvideo_openAD;
        /// <summary>The new-player rule.</summary>
        public UserAdRule? user_ad_rule;
    }

    /// <summary>Interstitial pacing.</summary>
    public class SpotOnlineData
    {
        /// <summary>Seconds between interstitials; the time rule applies from 12 up.</summary>
        public int interval = 15;
        public int pause = 4;
        public int rate = 5;
        public int result = 2;
        public int resume = 30;
        /// <summary>Entry 0: the pause placement; entry 1: the finish placement.</summary>
        public List<SpotOnlineDetail?>? rates;
    }

    /// <summary>Pacing of one placement.</summary>
    public class SpotOnlineDetail
    {
        /// <summary>Every how many requests one passes.</summary>
        public int rate = 3;
        public string name = "";
        /// <summary>The lowest level that may show one.</summary>
        public int index = 1;
    }

    /// <summary>The start-up interstitial for new and for returning players (switch, delay in seconds).</summary>
    public class GameStartSpot
    {
        /// <summary>1 = one interstitial after start-up for a player whose identifier is new at this launch.</summary>
        public int newOpen;
        /// <summary>1 = the same for a returning player.</summary>
        public int oldOpen;
        /// <summary>Seconds after the end of start-up before a new player's interstitial.</summary>
        public int newTime;
        /// <summary>Seconds after the end of start-up before a returning player's interstitial.</summary>
        public int oldTime;
    }

    /// <summary>The new-player rule.</summary>
    public class UserAdRule
    {
        public int new_user_ad;
        public int old_user_ad = 1;
        public int new_user_ad_type = 3;
        /// <summary>Hours after the first launch during which the player counts as new.</summary>
        public int new_user_ad_time = 24;
        public int old_user_ad_type = 3;
    }

    /// <summary>Attribution switches.</summary>
    public class ClassAscribeto
    {
        public int ckcount;
        public int isopen;
        public int lvcount;
        public int adcount;
        public int isOpenGravity;
        public int isOpenTenjin;
    }

    /// <summary>Start-up ad times by kind.</summary>
    #pragma warning disable IDE1006 // the system's own name
    public class startGameADTime
    #pragma warning restore IDE1006
    {
        public int spot;
        public int banner;
        public int grid;
        public int more;
        public int reward;
    }

    public class OpSpotNew
    {
        public int addTempSpotNum;
        public float tempADScale;
        public float typeDelTime;
        public float isGamePage;
        public int autoShowTime;
        public int tempADTop;
    }

    public class VideoErrorEvent
    {
        public int isopen;
        public int count;
        public int time;
    }

    /// <summary>Ad unit lists of the host.</summary>
    public class ADConfig
    {
        public List<string?>? bid;
        public List<string?>? spoid;
        public List<string?>? awardid;
        public List<string?>? nativeid;
        public List<string?>? nativeBannerid;
        public List<string?>? nativeplay;
        public List<string?>? nativeall;
        public List<string?>? spsid;
        public List<string?>? template;
        public List<string?>? boxBanner;
        public List<string?>? boxPort;
        public List<string?>? boxDrawer;
        public string? wxVideoId;
    }

    /// <summary>The build parameters, read from the text resource "BuildParameter".</summary>
    public class BuildParameter
    {
        public bool isAAB;
        public bool release;
        /// <summary>1 = logging on.</summary>
        public int isLog;
        /// <summary>1 = overseas build.</summary>
        public int abroad;
        public int buildNumber;
        public string? versionName;
        public string? versionCode;
    }
}
