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
        /// <summary>The message.</summary>
        public string? msg;
        /// <summary>The login data.</summary>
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
        /// <summary>The server's version text; kept; nothing in the SDK reads it.</summary>
        public string? serverVersoin;
        /// <summary>A video switch text; kept; nothing in the SDK reads it.</summary>
        public string? isOpenVideo;
        /// <summary>"100" switches level events on; also the percentage of the level-track draw.</summary>
        public string? trackNum;
        /// <summary>The game's publication number; kept; nothing in the SDK reads it.</summary>
        public string? isbn;
        /// <summary>Comma-separated interstitial kind list.</summary>
        public string? spots;
        /// <summary>An ad-tracking log switch; kept; nothing in the SDK reads it.</summary>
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
        /// <summary>Video error reporting; kept; nothing in the SDK reads it.</summary>
        public VideoErrorEvent? videoErrorEvent;
        /// <summary>The interstitial after start-up.</summary>
        public GameStartSpot? gameStartSpot;
        /// <summary>Temporary ad placement settings; kept; nothing in the SDK reads it.</summary>
        public OpSpotNew? opSpotNew;
        /// <summary>A game-data switch text; kept; nothing in the SDK reads it.</summary>
        public string? isGameData;
        /// <summary>An interval in seconds; kept; nothing in the SDK reads it.</summary>
        public int onFileIntervalTime;
        /// <summary>An interstitial interval text; kept; nothing in the SDK reads it.</summary>
        public string? spot_Interval;
        /// <summary>Age rating index: 0, 1 or 2 (ages 0, 8, 12); anything else means 16.</summary>
        public int AgeAppropriate;
        /// <summary>Age rating code read by the Android implementation.</summary>
        public int isAgeApp;
        /// <summary>1 = custom and consume/output events are sent.</summary>
        public int orvik_reportFlag;
        /// <summary>Seconds.</summary>
        public int refreshBannerTime = 30;
        /// <summary>Start-up ad times as text; kept; nothing in the SDK reads it.</summary>
        public string? startGameADTime;
        /// <summary>Start-up ad times by kind; kept; nothing in the SDK reads it.</summary>
        public DataStruct.startGameADTime? startGameADTime_new;
        /// <summary>A video-opens-ad switch; kept; nothing in the SDK reads it.</summary>
        public int isvideo_openAD;
        /// <summary>The new-player rule.</summary>
        public UserAdRule? user_ad_rule;
    }

    /// <summary>Interstitial pacing.</summary>
    public class SpotOnlineData
    {
        /// <summary>Seconds between interstitials; the time rule applies from 12 up.</summary>
        public int interval = 15;
        /// <summary>Pause pacing; kept; nothing in the SDK reads it.</summary>
        public int pause = 4;
        /// <summary>Rate pacing; kept; nothing in the SDK reads it.</summary>
        public int rate = 5;
        /// <summary>Result pacing; kept; nothing in the SDK reads it.</summary>
        public int result = 2;
        /// <summary>Resume pacing in seconds; kept; nothing in the SDK reads it.</summary>
        public int resume = 30;
        /// <summary>Entry 0: the pause placement; entry 1: the finish placement.</summary>
        public List<SpotOnlineDetail?>? rates;
    }

    /// <summary>Pacing of one placement.</summary>
    public class SpotOnlineDetail
    {
        /// <summary>Every how many requests one passes.</summary>
        public int rate = 3;
        /// <summary>The placement's name.</summary>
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
        /// <summary>New-player ad switch; kept; nothing in the SDK reads it.</summary>
        public int new_user_ad;
        /// <summary>Returning-player ad switch; kept; nothing in the SDK reads it.</summary>
        public int old_user_ad = 1;
        /// <summary>New-player ad kind; kept; nothing in the SDK reads it.</summary>
        public int new_user_ad_type = 3;
        /// <summary>Hours after the first launch during which the player counts as new.</summary>
        public int new_user_ad_time = 24;
        /// <summary>Returning-player ad kind; kept; nothing in the SDK reads it.</summary>
        public int old_user_ad_type = 3;
    }

    /// <summary>Attribution switches.</summary>
    public class ClassAscribeto
    {
        /// <summary>Click count; kept; nothing in the SDK reads it.</summary>
        public int ckcount;
        /// <summary>1 = attribution on; kept; nothing in the SDK reads it.</summary>
        public int isopen;
        /// <summary>Level count; kept; nothing in the SDK reads it.</summary>
        public int lvcount;
        /// <summary>Ad count; kept; nothing in the SDK reads it.</summary>
        public int adcount;
        /// <summary>1 = engine analytics on; kept; nothing in the SDK reads it.</summary>
        public int isOpenGravity;
        /// <summary>1 = the Tenjin attribution on; kept; nothing in the SDK reads it.</summary>
        public int isOpenTenjin;
    }

    /// <summary>Start-up ad times by kind.</summary>
    #pragma warning disable IDE1006 // the system's own name
    public class startGameADTime
    #pragma warning restore IDE1006
    {
        /// <summary>Interstitial seconds.</summary>
        public int spot;
        /// <summary>Banner seconds.</summary>
        public int banner;
        /// <summary>Grid ad seconds.</summary>
        public int grid;
        /// <summary>More-games seconds.</summary>
        public int more;
        /// <summary>Reward video seconds.</summary>
        public int reward;
    }

    /// <summary>Temporary ad placement settings of the online configuration; nothing in the SDK reads them.</summary>
    public class OpSpotNew
    {
        /// <summary>Temporary placements added.</summary>
        public int addTempSpotNum;
        /// <summary>Their scale.</summary>
        public float tempADScale;
        /// <summary>Seconds before one goes.</summary>
        public float typeDelTime;
        /// <summary>Whether on the game page.</summary>
        public float isGamePage;
        /// <summary>Seconds before one shows by itself.</summary>
        public int autoShowTime;
        /// <summary>Distance from the top.</summary>
        public int tempADTop;
    }

    /// <summary>Video error reporting of the online configuration; nothing in the SDK reads it.</summary>
    public class VideoErrorEvent
    {
        /// <summary>1 = on.</summary>
        public int isopen;
        /// <summary>Errors counted.</summary>
        public int count;
        /// <summary>Seconds.</summary>
        public int time;
    }

    /// <summary>Ad unit lists of the host.</summary>
    public class ADConfig
    {
        /// <summary>Banner units.</summary>
        public List<string?>? bid;
        /// <summary>Interstitial units.</summary>
        public List<string?>? spoid;
        /// <summary>Reward video units.</summary>
        public List<string?>? awardid;
        /// <summary>Native ad units.</summary>
        public List<string?>? nativeid;
        /// <summary>Native banner units.</summary>
        public List<string?>? nativeBannerid;
        /// <summary>Native video units.</summary>
        public List<string?>? nativeplay;
        /// <summary>Native units of every kind.</summary>
        public List<string?>? nativeall;
        /// <summary>Splash units.</summary>
        public List<string?>? spsid;
        /// <summary>Template ad units.</summary>
        public List<string?>? template;
        /// <summary>Box banner units.</summary>
        public List<string?>? boxBanner;
        /// <summary>Box portal units.</summary>
        public List<string?>? boxPort;
        /// <summary>Box drawer units.</summary>
        public List<string?>? boxDrawer;
        /// <summary>The WeChat video unit.</summary>
        public string? wxVideoId;
    }

    /// <summary>The build parameters, read from the text resource "BuildParameter".</summary>
    public class BuildParameter
    {
        /// <summary>True for an Android App Bundle build.</summary>
        public bool isAAB;
        /// <summary>True for a release build.</summary>
        public bool release;
        /// <summary>1 = logging on.</summary>
        public int isLog;
        /// <summary>1 = overseas build.</summary>
        public int abroad;
        /// <summary>The build's number.</summary>
        public int buildNumber;
        /// <summary>The version's name.</summary>
        public string? versionName;
        /// <summary>The version's code.</summary>
        public string? versionCode;
    }
}
