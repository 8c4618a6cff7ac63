using Cascade.Engine;
using Cascade.Framework;
using static Cascade.Sdk.DataStruct;

namespace Cascade.Sdk;

/// <summary>
/// Every call into the Android host: static methods of the host classes "com.util.JsUtil" and
/// "com.util.JniUtil", reached through the engine's host bridge. Every call is wrapped: a host
/// that is missing, lacks the method or throws gives one log line and the stated empty result or
/// failure, never an exception. Main thread only; host calls return synchronously.
/// </summary>
public sealed class AndroidUtil
{
    /// <summary>The host class of ad, banner, vibration and header calls.</summary>
    public const string JsUtilClassName = "com.util.JsUtil";
    /// <summary>The host class of the channel and login calls.</summary>
    public const string JniUtilClassName = "com.util.JniUtil";

    /// <summary>Action code of <c>callAndroid</c>: show the banner.</summary>
    public static int ACTION_BANNER_SHOW = 2102;
    /// <summary>Action code of <c>callAndroid</c>: hide the banner.</summary>
    public static int ACTION_BANNER_HIDE = 2103;
    /// <summary>Action code of <c>callPay</c>, and of the host's reward answer (<c>{"code":2200,"flag":1}</c>, 1 = earned).</summary>
    public static int ACTION_AD_REWARD = 2200;
    /// <summary>Code of the host's answer to a login asked for with <c>GetLoginData(suc, fail)</c>: logged in, with <c>logindata</c>.</summary>
    public static int ACTION_LOGIN_SUC = 200;
    /// <summary>Code of the host's answer to a login: failed.</summary>
    public static int ACTION_LOGIN_FAIL = 500;

    private static AndroidUtil? _instance;

    /// <summary>The single instance, created at first use.</summary>
    public static AndroidUtil Instance => _instance ??= new AndroidUtil();

    /// <summary>The pending host login's success callback.</summary>
    public Action<LoginData>? LoginSuc;
    /// <summary>The pending host login's failure callback.</summary>
    public Action<string>? LoginFail;

    #pragma warning disable IDE1006 // the system's own name
    private HostClass? _JsUtilClass;
    #pragma warning restore IDE1006
    private HostClass? _jniUtilClass;
    private HttpHead? _httpHead;

    /// <summary>The host's header record; only <c>uuid</c> is used.</summary>
    public class HttpHead
    {
        /// <summary>The player's identifier on this device.</summary>
        public string? uuid;
        /// <summary>The channel.</summary>
        public string? channel;
        /// <summary>The game's id.</summary>
        public string? umid;
        /// <summary>The device.</summary>
        public string? device;
        /// <summary>The platform.</summary>
        public string? platform;
    }

    /// <summary>A rectangle as the host reads it, members in this order.</summary>
    public class AdRect
    {
        /// <summary>Width in pixels.</summary>
        public float width;
        /// <summary>Height in pixels.</summary>
        public float height;
        /// <summary>Left, pixels.</summary>
        public float x;
        /// <summary>Up, pixels.</summary>
        public float y;
        /// <summary>Depth (0).</summary>
        public float z;
    }

    /// <summary>The layout of a custom ad, members in this order.</summary>
    public class CustomAd
    {
        /// <summary>The ad's kind (0).</summary>
        public int adtype;
        /// <summary>The page it shows on.</summary>
        public string pageType = "OTHER";
        /// <summary>The screen's size.</summary>
        public AdRect winSize = new();
        /// <summary>The ad's size.</summary>
        public AdRect nowSize = new();
        /// <summary>The ad's place.</summary>
        public AdRect nowPos = new();
    }

    /// <summary>Binds the host classes the running engine offers now (they are looked up again at each call).</summary>
    public AndroidUtil()
    {
        _JsUtilClass = HostBridge.FindClass(JsUtilClassName);
        _jniUtilClass = HostBridge.FindClass(JniUtilClassName);
    }

    // ---- texts from the host ----

    /// <summary>The host's channel; empty when the host cannot answer.</summary>
    public string GetPlatformString() => GetStringMethod("getChannel");

    /// <summary>The host's login answer (<see cref="LoginRepon"/> JSON); empty when the host cannot answer.</summary>
    public string GetLoginData() => GetStringMethod("getLoginData");

    /// <summary>The text a <c>JniUtil</c> call without arguments answers; empty when the host cannot answer.</summary>
    public string GetStringMethod(string method)
    {
        try
        {
            return Jni(method) ?? "";
        }
        catch (Exception ex)
        {
            Utility.Debug.LogFM("AndroidUtil.GetLoginData.method = " + method + " error = " + ex.Message);
            return "";
        }
    }

    /// <summary>The player's open id from the host (<c>getValue2("openid")</c>); empty when none.</summary>
    public string GetOpenId() => GetStringValue2("openid");

    /// <summary>The text <c>JsUtil.getValue2(key)</c> answers; empty when the host cannot answer.</summary>
    public string GetStringValue2(string key)
    {
        try
        {
            return Js<string>("getValue2", key) ?? "";
        }
        catch (Exception ex)
        {
            Log("AndroidUtil.GetStringValue2.error = " + ex.Message);
            return "";
        }
    }

    /// <summary>The text <c>JsUtil.getStringValue(key)</c> answers; empty when the host cannot answer.</summary>
    public string GetStringValue(string key)
    {
        try
        {
            return Js<string>("getStringValue", key) ?? "";
        }
        catch (Exception ex)
        {
            Log("AndroidUtil.GetStringValue.error = " + ex.Message);
            return "";
        }
    }

    /// <summary>What <c>JniUtil.getStringValue(key)</c> answers as a bool; false when the host cannot answer.</summary>
    public bool GetBoolValue(string key)
    {
        try
        {
            return Traced("getStringValue", new object?[] { key }, () => JniUtil.CallStatic<bool>("getStringValue", key));
        }
        catch (Exception ex)
        {
            Log("AndroidUtil.GetBoolValue.error = " + ex.Message);
            return false;
        }
    }

    /// <summary>Asks the host to log in; its answer arrives as message 200 or 500 to the receiver.</summary>
    public void GetLoginData(Action<LoginData>? suc, Action<string>? fail)
    {
        LoginSuc = suc;
        LoginFail = fail;
        GetBoolValue("loginData");
    }

    /// <summary>The host's header record, fetched once; none (and asked again next time) when the host gives nothing.</summary>
    public HttpHead? GetHeader()
    {
        if (_httpHead != null)
            return _httpHead;
        try
        {
            var text = Js<string>("getHeader") ?? "";
            Log("AndroidUtil.GetHeader.error = " + text);
            if (text.Length == 0)
                return null;
            _httpHead = SdkJson.Read<HttpHead>(text) ?? throw new FormatException("the header record is not a JSON object");
            return _httpHead;
        }
        catch (Exception ex)
        {
            Log("AndroidUtil.GetStringValue2.error = " + ex.Message);
            return null;
        }
    }

    /// <summary>The host's identifier of the player; empty without a header record.</summary>
    public string GetUUID() => GetHeader()?.uuid ?? "";

    // ---- requests to the host ----

    /// <summary>Asks the host to show its banner.</summary>
    public void ShowBanner() => CallAndroid(ACTION_BANNER_SHOW);
    /// <summary>Asks the host to hide its banner.</summary>
    public void HideBanner() => CallAndroid(ACTION_BANNER_HIDE);

    /// <summary><c>JsUtil.callAndroid(actionCode)</c>, logged; a host failure is one line.</summary>
    public void CallAndroid(int actionCode)
    {
        Log("AndroidUtil.CallAndroid.actionCode = " + actionCode);
        try
        {
            Js("callAndroid", actionCode);
        }
        catch (Exception ex)
        {
            Log("AndroidUtil.CallAndroid.actionCode = " + actionCode + " error = " + ex.Message);
        }
    }

    /// <summary>The end-of-level interstitial; <paramref name="complate"/> hears true as soon as the host took the call.</summary>
    public void ShowIntersByFinish(int level, Action<bool>? complate, string scene) => ShowInterstitial("showResultAd", complate);

    /// <summary>The pause interstitial, answered like the end-of-level one.</summary>
    public void ShowIntersByPause(int level, Action<bool>? complate, string scene) => ShowInterstitial("showPauseAd", complate);

    private void ShowInterstitial(string method, Action<bool>? complate)
    {
        try
        {
            Js(method, true, AndroidConfig.IntersTop);
        }
        catch (Exception ex)
        {
            // Both placements log the finish text: the host's log readers search for it.
            Log("ShowIntersByFinish.error" + ex.Message);
            complate?.Invoke(false);
            return;
        }
        complate?.Invoke(true);
    }

    /// <summary>Asks for a reward video; the outcome comes back as message 2200.</summary>
    public void ShowReward()
    {
        try
        {
            Js("callPay", ACTION_AD_REWARD);
        }
        catch (Exception ex)
        {
            Log("AndroidUtil.ShowReward.error = " + ex.Message);
            OV.SDK?.RewardAdFail?.Invoke();
        }
    }

    /// <summary>Asks the host for a native ad laid out as <see cref="GetCustomJson"/> says.</summary>
    public void ShowCustomAd(float sizeX, float sizeY, float posX, float posY)
    {
        try
        {
            Js("showSpotsAd", GetCustomJson(sizeX, sizeY, posX, posY));
        }
        catch (Exception ex)
        {
            Log("ShowCustomAd error = " + ex.Message);
        }
    }

    /// <summary>Asks the host to take the native ad away.</summary>
    public void HideCustomAd()
    {
        try
        {
            Js("closeSpotsAd");
        }
        catch (Exception ex)
        {
            Log("HideCustomAd.error = " + ex.Message);
        }
    }

    /// <summary>Asks the host to vibrate for <paramref name="milliseconds"/>.</summary>
    public void Vibrate(int milliseconds)
    {
        try
        {
            Js("Vibrate", milliseconds);
        }
        catch (Exception ex)
        {
            Log("AndroidUtil.Vibrate.error = " + ex.Message);
        }
    }

    /// <summary>
    /// The custom ad's layout: the screen, the ad's size (600 × 800 for a 0) and its place (for a
    /// 0: 100 px in from the left edge and 100 px down from the top, measured from the centre).
    /// </summary>
    public string GetCustomJson(float sizeX, float sizeY, float posX, float posY)
    {
        int width = Screen.Width, height = Screen.Height;
        var ad = new CustomAd
        {
            adtype = 0,
            pageType = "OTHER",
            winSize = new AdRect { width = width, height = height },
            nowSize = new AdRect { width = sizeX == 0 ? 600 : sizeX, height = sizeY == 0 ? 800 : sizeY },
            // Halved as integers (towards zero) before becoming floats.
            nowPos = new AdRect { x = posX == 0 ? 100 - width / 2 : posX, y = posY == 0 ? height / 2 - 100 : posY },
        };
        return SdkJson.Write(ad);
    }

    // ---- the bridge ----

    /// <summary>The class as the host offers it now: a host that starts later, or goes, is seen at the next call.</summary>
    private static HostClass Class(ref HostClass? bound, string name)
    {
        bound = HostBridge.FindClass(name);
        return bound ?? throw new HostException(name + ": no such host class");
    }

    private HostClass JniUtil => Class(ref _jniUtilClass, JniUtilClassName);

    private HostClass JsUtil => Class(ref _JsUtilClass, JsUtilClassName);

    private string? Jni(string method) => Traced(method, Array.Empty<object?>(), () => JniUtil.CallStatic<string>(method));

    private T? Js<T>(string method, params object?[] args) => Traced(method, args, () => JsUtil.CallStatic<T>(method, args));

    private void Js(string method, params object?[] args) =>
        Traced<object?>(method, args, () =>
        {
            JsUtil.CallStatic(method, args);
            return null;
        });

    /// <summary>A host call with its answer (or its failure) in the SDK's trace; the call itself is unchanged.</summary>
    private static T? Traced<T>(string method, object?[] args, Func<T?> call)
    {
        string what = method + SDKTrace.Arguments(args);
        try
        {
            var answer = call();
            SDKTrace.Add(SDKTraceKind.Host, what, typeof(T) == typeof(object) ? "done" : SDKTrace.Shown(answer));
            return answer;
        }
        catch (Exception ex)
        {
            SDKTrace.Add(SDKTraceKind.Host, what, "failed", ex.Message);
            throw;
        }
    }

    private static void Log(string message) => Utility.Debug.LogSDK(message);

    /// <summary>Forgets the instance (and its bound host classes), for tests that register another host.</summary>
    internal static void Reset() => _instance = null;
}
