using Cascade.Engine;
using Cascade.Framework;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk;

public partial class OVSDKBase
{
    /// <summary>
    /// Fetches the online login data from the makers' API server (one attempt, the default
    /// time-out, the SDK header set). On success the data replace the login data, the player's
    /// tag is stored once, and <see cref="GetOnLineDataSuc"/>, <see cref="GetOnLineDataComplete"/>
    /// (true) and <see cref="SDKEvent.GetOnlineDataSuc"/> follow. A failed request, an answer that
    /// is not a login answer, a <c>code</c> other than 200 or an answer without data ends in
    /// <paramref name="fail"/> (the failure text or the whole answer) and
    /// <see cref="GetOnLineDataComplete"/> (false), and the login data stay as they were.
    /// </summary>
    public virtual void GetOnLineData(Action? suc, Action<string>? fail)
    {
        var path = ApiServer.Login(GetGameVersion().ToString(System.Globalization.CultureInfo.InvariantCulture));
        HttpManager.Instance.Get1(path, answer => OnLoginAnswer(answer, suc, fail), e =>
        {
            fail?.Invoke(e);
            GetOnLineDataComplete(false);
        }, GetHttpHeader(), 1);
    }

    private void OnLoginAnswer(string answer, Action? suc, Action<string>? fail)
    {
        try
        {
            var reply = SdkJson.Read<LoginRepon>(answer);
            // A success without data would wipe the login data the SDK already had.
            if (reply == null || reply.code != ApiServer.SuccessCode || reply.data == null)
            {
                fail?.Invoke(answer);
                GetOnLineDataComplete(false);
                return;
            }
            var data = reply.data;
            _loginData = data;
            if (Prefs.GetString(UserTagKey, "").Length == 0 && !string.IsNullOrEmpty(data.userTag))
                Prefs.SetString(UserTagKey, data.userTag);
            GetOnLineDataSuc(suc, fail);
            GetOnLineDataComplete(true);
            SDKEvent.GetOnlineDataSuc.Raise(data);
        }
        catch (Exception ex)
        {
            Log("GetOnLineData" + ex.Message);
            fail?.Invoke(ex.Message);
            GetOnLineDataComplete(false);
        }
    }
}
