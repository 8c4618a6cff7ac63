using Cascade.Engine;
using Cascade.Framework;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk;

/// <summary>
/// Receives the iOS host's messages, sent with one text to the scene object "iOSReceiverObj":
/// a reward's outcome, a picture save's outcome and the start-up data. Kept across scene loads.
/// </summary>
#pragma warning disable IDE1006 // the system's own name
public sealed class iOSReceiver : Component
#pragma warning restore IDE1006
{
    /// <summary>The scene object the iOS host sends its messages to.</summary>
    public const string ObjectName = "iOSReceiverObj";
    /// <summary>The failure text of an online-data answer without data.</summary>
    public const string NoDataFailure = " iOSUtil.Instance.GetOnLineData fail";

    /// <summary>The receiver survives scene loads.</summary>
    protected override void OnCreate() => SceneObject.KeepAcrossLoads(Owner);

    /// <summary>The reward video ended; "1" means the reward was earned.</summary>
    public void CallRewardComplete(string message)
    {
        Log("iOSReceiver.CallRewardComplete.message = " + message);
        OV.SDK?.FinishReward(message == "1");
    }

    /// <summary>The picture save ended; "1" means saved, anything else is the failure.</summary>
    public void SaveImageToAlbumResult(string message)
    {
        // The line is the one the iOS build writes for this message.
        LogSdk("iOSReceiver.CallRewardComplete.message = " + message);
        var util = iOSUtil.Instance;
        if (message == "1")
            util.SaveImageToAlbumSuc?.Invoke();
        else
            util.SaveImageToAlbumFail?.Invoke(message);
    }

    /// <summary>
    /// The host has started: its start-up data answer the pending online-data request. Empty or
    /// unreadable data fail it. Each request is answered once; a later message finds none.
    /// </summary>
    public void SDKInitComplete(string message)
    {
        Log("iOSReceiver.SDKInitComplete.message = " + message);
        var sdk = OV.SDK;
        var s = iOSUtil.Instance.GetOnLineData();
        if (string.IsNullOrEmpty(s))
        {
            TakeFail(sdk)?.Invoke(NoDataFailure);
            return;
        }
        LogSdk("OViOS.GetOnLineData.str = " + s);
        var data = SdkJson.Read<LoginData>(s);
        if (data == null)
        {
            // Start-up would otherwise wait for an answer that never comes.
            LogSdk("OViOS.GetOnLineData.error the start-up data are not a JSON object");
            TakeFail(sdk)?.Invoke("OViOS.GetOnLineData.error " + s);
            return;
        }
        if (sdk == null)
            return;
        sdk.SetLoginData(data);
        var suc = sdk.LoginSuc;
        sdk.LoginSuc = null;
        sdk.LoginFail = null;
        suc?.Invoke();
        SDKEvent.GetOnlineDataSuc.Raise(data);
    }

    private static Action<string>? TakeFail(OVSDKBase? sdk)
    {
        if (sdk == null)
            return null;
        var fail = sdk.LoginFail;
        sdk.LoginSuc = null;
        sdk.LoginFail = null;
        return fail;
    }

    // The receiver's own lines go to the framework's channel, the SDK's data and results to the SDK's.
    private static void Log(string message) => Utility.Debug.LogFM(message);

    private static void LogSdk(string message) => Utility.Debug.LogSDK(message);
}
