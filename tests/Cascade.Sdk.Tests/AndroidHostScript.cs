using Cascade.Engine;

namespace Cascade.Sdk.Tests;

/// <summary>
/// The Android host's two classes as a script: every call is recorded with its arguments; the
/// login answer, the channel and the header are the test's to choose; a method named in
/// <see cref="Broken"/> throws as a failing host would.
/// </summary>
internal sealed class AndroidHostScript
{
    public readonly List<(string Method, object?[] Args)> Calls = new();
    public string LoginAnswer = "";
    public string Channel = "host-channel";
    public string Header = "{\"uuid\":\"host-uuid\"}";
    public readonly HashSet<string> Broken = new();

    public AndroidHostScript()
    {
        var js = new HostClass(AndroidUtil.JsUtilClassName);
        foreach (var method in new[] { "callAndroid", "showResultAd", "showPauseAd", "callPay", "showSpotsAd", "closeSpotsAd", "Vibrate" })
            js.OnStatic(method, args => Record(method, args, null));
        js.OnStatic("getValue2", args => Record("getValue2", args, "host-open-id"));
        js.OnStatic("getHeader", args => Record("getHeader", args, Header));
        HostBridge.Register(js);
        HostBridge.Register(new HostClass(AndroidUtil.JniUtilClassName)
            .OnStatic("getChannel", args => Record("getChannel", args, Channel))
            .OnStatic("getLoginData", args => Record("getLoginData", args, LoginAnswer)));
    }

    private object? Record(string method, object?[] args, object? result)
    {
        Calls.Add((method, args));
        if (Broken.Contains(method))
            throw new HostException("host failed in " + method);
        return result;
    }

    public int Count(string method) => Calls.Count(c => c.Method == method);

    public object?[] LastArgs(string method) => Calls.Last(c => c.Method == method).Args;

    /// <summary>The host's answer to a request, as it sends it: a message to the receiver object.</summary>
    public static void Answer(string json) => Messages.Send(AndroidReceiver.ObjectName, "ReceiverResult", json);
}
