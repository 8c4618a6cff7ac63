using System.Globalization;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// A clock the player cannot move by changing the phone's: the makers' server's time, advanced
/// by the game's scaled frame time and fetched again every 300 s of frame time. A failed or
/// rejected fetch falls back to the phone's clock until the next one. Main thread only; the
/// first fetch goes out when the instance is created.
/// </summary>
public sealed class ServerTime
{
    /// <summary>Seconds of frame time between two requests.</summary>
    public const float RequestPeriod = 300f;

    /// <summary>Stamps from the year 3000 on are taken for garbage (and keep date arithmetic far from its end).</summary>
    private const long MaxStamp = 32503680000000L;

    private static ServerTime? _instance;

    /// <summary>The single instance, created at first use.</summary>
    public static ServerTime Instance => _instance ??= new ServerTime();

    /// <summary>The server time of the last synchronisation (local), or the local time after a failed one.</summary>
    private DateTime _nowTime;

    /// <summary>Frame time since the last request was sent, seconds.</summary>
    private float _getTimeTime;

    /// <summary>Frame time since <see cref="_nowTime"/> was set, seconds.</summary>
    private float _fixtime;

    private readonly Action _frameStep;

    /// <summary>The reply of the time request.</summary>
    public class TimeStampData
    {
        /// <summary>The message.</summary>
        public string? msg;
        /// <summary>200 = success.</summary>
        public int code;
        /// <summary>Unix time in milliseconds.</summary>
        public long data;
    }

    /// <summary>Starts on the device's clock until the server answers.</summary>
    public ServerTime()
    {
        _nowTime = DateTime.Now;
        _frameStep = Step;
        FrameworkEvent.FrameUpdate.Add(_frameStep);
        RequestTime();
    }

    /// <summary>Its call is what creates the instance.</summary>
    public void Init() => Utility.Debug.LogSDK("ServerTime.Init");

    /// <summary>Sends the time request: no headers, one attempt, the default time-out.</summary>
    public void RequestTime() => GI.Http.Get1(ApiServer.ServerTime, OnReply, OnFail, null, 1);

    /// <summary>The local clock when server time is switched off; otherwise the last synchronised time plus the whole seconds of frame time since.</summary>
    public DateTime Now() =>
        SDKConfig.UseServerTime ? _nowTime.AddSeconds(Math.Truncate(_fixtime)) : DateTime.Now;

    private void OnReply(string body)
    {
        var reply = SdkJson.Read<TimeStampData>(body);
        if (reply == null)
        {
            Utility.Debug.LogSDK("RequestTime.error " + "the reply is not a JSON object");
            SetLocal();
            return;
        }
        if (reply.code != ApiServer.SuccessCode)
        {
            SetLocal();
            return;
        }
        // A success without a usable stamp would set the clock to 1970: it counts as unreadable.
        if (reply.data <= 0 || reply.data > MaxStamp)
        {
            Utility.Debug.LogSDK("RequestTime.error " + "the reply has no time stamp");
            SetLocal();
            return;
        }
        _nowTime = Utility.DateTime.TimeStampToTime(reply.data);
        _fixtime = 0;
        Utility.Debug.LogFM("DataAnalytics.RequestTime.suc:" + body + " Now:" + _nowTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
    }

    private void OnFail(string _) => SetLocal();

    private void SetLocal()
    {
        _nowTime = DateTime.Now;
        _fixtime = 0;
    }

    private void Step()
    {
        var d = Clock.DeltaTime;
        _fixtime += d;
        _getTimeTime += d;
        if (_getTimeTime >= RequestPeriod)
        {
            RequestTime();
            _getTimeTime = 0;
        }
    }

    /// <summary>Unsubscribes and forgets the instance, for tests that start the SDK afresh.</summary>
    internal static void Reset()
    {
        if (_instance != null)
            FrameworkEvent.FrameUpdate.Remove(_instance._frameStep);
        _instance = null;
    }
}
