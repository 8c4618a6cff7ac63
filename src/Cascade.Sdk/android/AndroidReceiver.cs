using Cascade.Engine;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk;

/// <summary>
/// Receives the Android host's asynchronous answers: the host sends "ReceiverResult" with one
/// <see cref="ReceiverData"/> JSON text to the scene object "androidReceiverObj". Kept across
/// scene loads.
/// </summary>
public sealed class AndroidReceiver : Component
{
    /// <summary>The scene object the host sends its answers to.</summary>
    public const string ObjectName = "androidReceiverObj";

    /// <summary>One host answer; other members of the host's message are ignored.</summary>
    public class ReceiverData
    {
        /// <summary>The action code this answers.</summary>
        public int code = -1;
        /// <summary>For a reward answer: 1 = earned.</summary>
        public int flag = -1;
        /// <summary>For a login answer: the login data.</summary>
        public LoginData? logindata;
    }

    /// <summary>The receiver survives scene loads.</summary>
    protected override void OnCreate() => SceneObject.KeepAcrossLoads(Owner);

    /// <summary>A host answer; one that is not a JSON object is one log line and nothing else.</summary>
    public void ReceiverResult(string json)
    {
        Log("AndroidReceiver.ReceiverResult.json = " + json);
        var data = SdkJson.Read<ReceiverData>(json);
        SDKTrace.Add(SDKTraceKind.Host, "ReceiverResult from the host", data == null ? "not a JSON object" : "code " + data.code,
            data == null ? "" : data.code == AndroidUtil.ACTION_AD_REWARD ? "reward flag " + data.flag : "");
        if (data == null)
        {
            Log("AndroidReceiver.ReceiverResult.error = " + "the message is not a JSON object");
            return;
        }
        if (data.code == AndroidUtil.ACTION_AD_REWARD)
            OnReward(data);
        else if (data.code == AndroidUtil.ACTION_LOGIN_SUC)
            OnLoginSuc(data);
        else if (data.code == AndroidUtil.ACTION_LOGIN_FAIL)
            OnLoginFail(data);
    }

    private static void OnReward(ReceiverData data) => OV.SDK?.FinishReward(data.flag == 1);

    private static void OnLoginSuc(ReceiverData data)
    {
        var util = AndroidUtil.Instance;
        if (data.logindata != null)
        {
            var suc = util.LoginSuc;
            util.LoginSuc = null;
            suc?.Invoke(data.logindata);
        }
        else
        {
            var fail = util.LoginFail;
            util.LoginFail = null;
            fail?.Invoke("ReceiverData.logindata = null");
        }
    }

    private static void OnLoginFail(ReceiverData data)
    {
        var util = AndroidUtil.Instance;
        var fail = util.LoginFail;
        util.LoginFail = null;
        fail?.Invoke("AndroidReceiver.OnLoginFail");
    }

    private static void Log(string message) => Cascade.Framework.Utility.Debug.LogSDK(message);
}
