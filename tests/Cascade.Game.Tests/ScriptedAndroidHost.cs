using Cascade.Engine;
using Cascade.Sdk;

namespace Cascade.Game.Tests;

/// <summary>
/// The two host classes of the Android layer as a script: every call is recorded, the host has
/// no login data to give, and the SDK is started on it as the loading screen does.
/// </summary>
internal sealed class ScriptedAndroidHost
{
    public readonly List<string> Calls = new();

    public ScriptedAndroidHost()
    {
        var js = new HostClass(AndroidUtil.JsUtilClassName);
        foreach (var method in new[] { "callAndroid", "showResultAd", "showPauseAd", "callPay", "showSpotsAd", "closeSpotsAd", "Vibrate" })
            js.OnStatic(method, _ => { Calls.Add(method); });
        js.OnStatic("getValue2", _ => "open-id").OnStatic("getHeader", _ => "{\"uuid\":\"host-uuid\"}");
        HostBridge.Register(js);
        HostBridge.Register(new HostClass(AndroidUtil.JniUtilClassName)
            .OnStatic("getChannel", _ => "test")
            .OnStatic("getLoginData", _ => ""));
    }

    public int Count(string method) => Calls.Count(c => c == method);

    /// <summary>Starts the SDK in the running engine, on this host.</summary>
    public ScriptedAndroidHost StartSdk()
    {
        OVSDKManager.Instance.Init();
        return this;
    }
}
