using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>
/// The SDK's global events. Each is a handler list: listeners add themselves when they start
/// and remove themselves when they end; raising a list nobody listens to does nothing.
/// </summary>
public static class SDKEvent
{
    /// <summary>Once per completed start-up.</summary>
    public static readonly HandlerList<Action> InitComplete = new();

    /// <summary>The editor's simulated interstitial was closed.</summary>
    public static readonly HandlerList<Action> IntersClose = new();

    /// <summary>An interstitial video finished (no implementation here raises it).</summary>
    public static readonly HandlerList<Action> SpotVideoFinishCall = new();

    /// <summary>The end of every reward request; true when the reward was earned.</summary>
    public static readonly HandlerList<Action<bool>> RewardClose = new();

    /// <summary>Online data arrived, after the implementation's own success handling.</summary>
    public static readonly HandlerList<Action<DataStruct.LoginData>> GetOnlineDataSuc = new();

    /// <summary>Start-up stopped because online data could not be fetched; the failure message.</summary>
    public static readonly HandlerList<Action<string>> GetOnlineDataFail = new();

    /// <summary>The mini-game host went to the background.</summary>
    public static readonly HandlerList<Action> WeChatHide = new();

    /// <summary>The mini-game host came back.</summary>
    public static readonly HandlerList<Action> WeChatShow = new();

    /// <summary>The mini-game host is short of memory.</summary>
    public static readonly HandlerList<Action> WeChatOnMemoryWarning = new();

    /// <summary>A mini-game share came back.</summary>
    public static readonly HandlerList<Action> WeChatShareCallBack = new();

    /// <summary>The TouTiao host's side-border event.</summary>
    public static readonly HandlerList<Action<bool>> TTBackSideBorder = new();

    /// <summary>Empties every list, for tests that start the SDK afresh.</summary>
    internal static void Reset()
    {
        InitComplete.Clear();
        IntersClose.Clear();
        SpotVideoFinishCall.Clear();
        RewardClose.Clear();
        GetOnlineDataSuc.Clear();
        GetOnlineDataFail.Clear();
        WeChatHide.Clear();
        WeChatShow.Clear();
        WeChatOnMemoryWarning.Clear();
        WeChatShareCallBack.Clear();
        TTBackSideBorder.Clear();
    }
}
