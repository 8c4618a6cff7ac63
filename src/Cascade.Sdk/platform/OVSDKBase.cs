using Cascade.Engine;
using Cascade.Framework;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk;

/// <summary>
/// The host platform inside the SDK. The facade adds exactly one subclass of it to the SDK's
/// scene object and calls everything platform-specific through these virtual operations; each
/// has a working default here, so a platform overrides only what its host does differently.
/// The base also owns the login request and its records, the header set of every SDK request
/// and the player's random identifier. Operations that only log call none of their callbacks.
/// Main thread only.
/// </summary>
public partial class OVSDKBase : Component
{
    /// <summary>The completion callback of the latest interstitial request.</summary>
    public Action<bool>? InterstitialCallback;
    /// <summary>Success callback of the latest reward request.</summary>
    public Action? RewardAdSuc;
    /// <summary>Failure callback of the latest reward request.</summary>
    public Action? RewardAdFail;
    /// <summary>Success callback of a pending online-data request of a host that answers later.</summary>
    public Action? LoginSuc;
    /// <summary>Failure callback of that request.</summary>
    public Action<string>? LoginFail;
    /// <summary>Whether the latest reward request ended with the reward earned.</summary>
    public bool IsRewardSuc;

    /// <summary>The player's random identifier.</summary>
    protected string _uuid = "";
    /// <summary>The online login data, once fetched.</summary>
    protected LoginData? _loginData;
    /// <summary>Minimum ages by rating index.</summary>
    protected int[] _ages = [0, 8, 12, 16];
    /// <summary>The player's vibration switch (see <see cref="IsOpenVibrate"/>).</summary>
    protected bool _isOpenVibrate;
    /// <summary>The level of the latest interstitial check.</summary>
    protected int _curLevel = 1;
    /// <summary>Unix seconds of the latest interstitial allowed by the time rule.</summary>
    protected long _lastSpotTime;
    /// <summary>Pause placements asked for, against the online rate.</summary>
    protected int _pauseSpotCount = -1;
    /// <summary>Finish placements asked for, against the online rate.</summary>
    protected int _finishSpotCount = -1;
    /// <summary>Position in the interstitial kind list.</summary>
    protected int _spotCount;
    /// <summary>Whether the identifier was generated at this launch.</summary>
    protected bool _isNewUser = true;

    /// <summary>The preference-store key of the vibration switch (0 on, 1 off).</summary>
    public const string SwitchVibrateKey = "ov_SwitchVibrateKey";

    /// <summary>The engine's code of the Android runtime.</summary>
    public const int RuntimePlatformAndroid = 11;

    /// <summary>The SDK object survives scene loads.</summary>
    protected override void OnCreate() => SceneObject.KeepAcrossLoads(Owner);

    // ---- start and identity ----

    /// <summary>The facade's start-up calls it once: reads the vibration switch and makes (or reads) the player's identifier.</summary>
    public virtual void Init()
    {
        _isOpenVibrate = Prefs.GetInt(SwitchVibrateKey, 0) == 0;
        CreateUID();
    }

    /// <summary>The game's id at the makers' server (the platform's configuration, e.g. <see cref="AndroidConfig.UMID"/>).</summary>
    public virtual string GetUMID() => OVEditorConfig.UMID;
    /// <summary>The game's version number sent with requests.</summary>
    public virtual int GetGameVersion() => OVEditorConfig.GameVersion;
    /// <summary>The channel.</summary>
    public virtual string GetPlatformString() => OVEditorConfig.PlatformString;
    /// <summary>The numeric platform code as text.</summary>
    public virtual string GetPlatform() => OVEditorConfig.Platform;
    /// <summary>The engine's code of the platform the game runs on.</summary>
    public virtual int GetRuntimePlatform() => RuntimePlatformAndroid;
    /// <summary>The player's identifier on this device (the host's, or one made at the first launch).</summary>
    public virtual string GetUUID() => _uuid;
    /// <summary>The player's identifier on the host platform; boards and archives are the player's under it.</summary>
    public virtual string GetOpenId() => DeviceInfo.UniqueIdentifier;

    // ---- the start-up chain's questions ----

    /// <summary>Whether the start-up fetches online data before going on.</summary>
    public virtual bool IsUseOnlineData() => OVEditorConfig.NeedOnlineData;

    /// <summary>Whether the privacy screen is needed: not once agreed; otherwise when the online configuration asks for it.</summary>
    public virtual bool IsPrivacy()
    {
        if (StoragerManager.Instance.GetInt(StoragerManager.Instance.ov_isPrivacy) == 1)
            return false;
        var config = GetGameConfig();
        return config != null && config.isprotocol != 1;
    }

    /// <summary>Whether real-name verification is needed: not once verified; otherwise as the online configuration says.</summary>
    public virtual bool IsRealName()
    {
        if (StoragerManager.Instance.GetInt(StoragerManager.Instance.ov_isVerified) == 1)
            return false;
        return GetGameConfig()?.isVerified ?? false;
    }

    /// <summary>Whether this platform keeps cloud archives (download at start-up, uploads).</summary>
    public virtual bool IsArchive() => false;
    /// <summary>Whether the game may start without online data (else the start-up stops there).</summary>
    public virtual bool IsEnterGameNoData() => OVEditorConfig.IsEnterGameNoData;

    // ---- banner, reward reload and custom ads (interstitials and rewards: OVSDKBase.Ads.cs) ----

    /// <summary>Shows the platform's banner (the base only logs).</summary>
    public virtual void ShowBanner(Rect rect) => Log("ShowBanner");
    /// <summary>Hides the platform's banner (the base only logs).</summary>
    public virtual void HideBanner() => Log("HideBanner");
    /// <summary>Asks the platform to load the next reward video (the base only logs).</summary>
    public virtual void ReloadReward() => Log("ReloadReward");
    /// <summary>Whether a reward video is ready; true here.</summary>
    public virtual bool IsLoadReward() => true;
    /// <summary>A native ad laid out in a box of the screen (sizes and position in screen pixels; a zero takes the platform's default). Called on <see cref="OV.SDK"/>; no switch is consulted.</summary>
    public virtual void ShowCustomAd(float sizeX, float sizeY, float posX, float posY) => Log("ShowCustomAd");
    /// <summary>Takes the custom ad away.</summary>
    public virtual void HideCustomAd() => Log("HideCustomAd");

    // ---- online data (the request: OVSDKBase.Online.cs) ----

    /// <summary>The implementation's own success handling; implementations also call <paramref name="suc"/>.</summary>
    public virtual void GetOnLineDataSuc(Action? suc, Action<string>? fail) => Log("SDK.GetOnLineDataSuc");
    /// <summary>Tells the platform the online data are in (the base only logs).</summary>
    public virtual void GetOnLineDataComplete(bool suc) => Log("SDK.GetOnLineDataComplete");

    // ---- recording, service, age, quit ----

    /// <summary>Starts a screen recording on hosts that have it (the base only logs).</summary>
    public virtual void StartRecord(Action? suc, Action<string>? fail) => Log("SDK.StartRecord");
    /// <summary>Stops the screen recording (the base only logs).</summary>
    public virtual void StopRecord(Action? succ, Action<string>? fail) => Log("SDK.StopRecord");
    /// <summary>Shares the screen recording (the base only logs).</summary>
    public virtual void ShareRecord(Action? success, Action<string>? faild, Action? cancle) => Log("SDK.ShareRecord");
    /// <summary>Opens the host's customer service page (the base only logs).</summary>
    public virtual void OpenCustomerServicePage(Action<bool>? cb) => Log("SDK.OpenCustomerServicePage");

    /// <summary>The minimum age of the online rating: 0, 8 or 12 for the rating indices 0–2, else 16.</summary>
    public virtual int GetAge()
    {
        var rating = GetGameConfig()?.AgeAppropriate ?? -1;
        return rating >= 0 && rating < _ages.Length - 1 ? _ages[rating] : _ages[^1];
    }

    /// <summary>Asks the host to end the game (refused consent); the Android host and the editor do nothing.</summary>
    public virtual void QuitGame() { }

    // ---- iOS identifiers ----

    /// <summary>The iOS application id (<see cref="OViOSConfig.AppId"/>).</summary>
    public virtual string GetPayload() => OViOSConfig.AppId;
    /// <summary>The iOS ad network's id.</summary>
    public virtual string GetTopOnId() => OViOSConfig.TopOnId;
    /// <summary>The iOS ad network's key.</summary>
    public virtual string GetTopOnKey() => OViOSConfig.TopOnKey;
    /// <summary>The iOS ad network's banner unit.</summary>
    public virtual string GetTopOnBannerId() => OViOSConfig.TopOnBannerId;
    /// <summary>The iOS ad network's interstitial unit.</summary>
    public virtual string GetTopOnInterId() => OViOSConfig.TopOnIntersId;
    /// <summary>The iOS ad network's reward unit.</summary>
    public virtual string GetTopOnRewardId() => OViOSConfig.TopOnRewardId;

    /// <summary>Whether level events are switched on: the online <c>trackNum</c> is "100".</summary>
    public virtual bool LevelTrack() => GetGameConfig()?.trackNum == "100";

    // ---- vibration, sharing, user ----

    /// <summary>A short vibration, while the player's switch (<see cref="IsOpenVibrate"/>) is on; off, one line and nothing else.</summary>
    public virtual void VibrateShort() => LogVibrateOff();
    /// <summary>A long vibration, under the same switch as <see cref="VibrateShort"/>.</summary>
    public virtual void VibrateLong() => LogVibrateOff();
    /// <summary>Shares from <paramref name="location"/> through the host; <paramref name="cb"/> hears whether it went out (platforms without sharing only log).</summary>
    public virtual void Share(string location, Action<bool>? cb) => Log("OVSDKBase.Share.location: " + location);
    /// <summary>Invites friends through the host; <paramref name="cb"/> hears whether it went out.</summary>
    public virtual void Invite(Action<bool>? cb) => Log("OVSDKBase.Invite ");
    /// <summary>The players this player invited, from the host.</summary>
    public virtual void QueryInviteData(Action<List<InviteDataList>>? cb) => Log("OVSDKBase.QueryInviteData");
    /// <summary>The host user's nickname and avatar (boards save them with <c>SetRankWithUserInfo</c>).</summary>
    public virtual void GetUserInfo(Action<UserInfo>? suc, Action<string>? fail) => Log("SDK.GetUserInfo");

    // ---- files ----

    /// <summary>The platform's file utility.</summary>
    public virtual OVFileBase GetFile() => new();
    /// <summary>Saves a picture to the device's album (the base only logs).</summary>
    public virtual void SaveImageToAlbum(Texture? texture, Action? suc, Action<string>? fail) => Log("SDK.SaveImageToAlbum");

    /// <summary>The prefix of the kind tokens in the online "spots" list.</summary>
    public virtual string GetIntersTypeChannel() => "wx";
    /// <summary>The device's performance level; 0 here.</summary>
    public virtual int GetModelLevel() => 0;

    // ---- not virtual ----

    /// <summary>The online login data; none until the start-up has fetched them (readers must cope).</summary>
    public LoginData? GetLoginData() => _loginData;
    /// <summary>Replaces the login data (the platform does it when they arrive).</summary>
    public void SetLoginData(LoginData? loginData) => _loginData = loginData;
    /// <summary>The online game configuration (ad switches and pacing, ratings, flags); none without login data.</summary>
    public GameConfig? GetGameConfig() => _loginData?.gameConfig;
    /// <summary>The online attribution switches; none without login data.</summary>
    public ClassAscribeto? GetAscribeto() => _loginData?.gameConfig?.ascribeto;

    /// <summary>The vibration switch; setting it stores 0 (on) or 1 (off).</summary>
    public bool IsOpenVibrate
    {
        get => _isOpenVibrate;
        set
        {
            _isOpenVibrate = value;
            Prefs.SetInt(SwitchVibrateKey, value ? 0 : 1);
        }
    }

    private void LogVibrateOff()
    {
        if (!_isOpenVibrate)
            Log("isOpenVibrate = " + _isOpenVibrate);
    }

    /// <summary>One line on the SDK channel.</summary>
    protected static void Log(string message) => Utility.Debug.LogSDK(message);
}
