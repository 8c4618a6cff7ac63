using System.Collections;
using System.Text;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// The framework's only HTTP client. Each call starts a request routine on the routine host and
/// returns its handle at once; the reply is logged on the framework channel and handed to
/// <c>success</c> or, after the last attempt, to <c>fail</c> (the reply body, empty when none
/// arrived) on the main thread, never within the call. Stopping the handle abandons the request
/// without calling either. A <c>path</c> is relative to <see cref="FrameworkConfig.BaseUrl"/>
/// (see <see cref="ApiServer"/>); <c>loop</c> is the number of attempts (below 1: one);
/// <c>timeout</c> is in whole seconds, 0 meaning <see cref="FrameworkConfig.HttpTimeout"/>.
/// </summary>
public sealed partial class HttpManager
{
    /// <summary>The one content type every PUT carries.</summary>
    public const string PutContentType = "text/json;charset=utf-8";

    private static HttpManager? _instance;

    /// <summary>The single instance, created at first use.</summary>
    public static HttpManager Instance => _instance ??= new HttpManager();

    /// <summary>Sees each request as it goes out (tests read its time-out and headers).</summary>
    internal Action<WebRequest>? RequestSending;

    /// <summary>
    /// Raised on the engine's thread after every attempt of a request, sent or not: for tools that
    /// show what went out and how it came back (the SDK's trace). Changes nothing of the request.
    /// </summary>
    public event Action<HttpExchange>? Exchanged;

    /// <summary>Made by the framework's start-up; logs "HttpManager init".</summary>
    public HttpManager()
    {
        Utility.Debug.LogFM("HttpManager init");
    }

    // ---- GET ----

    /// <summary>GET of a full address; <paramref name="success"/> gets the body as text.</summary>
    public StepRoutine Get(string url, Action<string>? success, Action<string>? fail = null,
        Dictionary<string, string>? header = null, int loop = 1, int timeout = 0) =>
        Start(new Call(url, Verb.Get, null, header, timeout, Retries: true, success, null, fail), loop);

    /// <summary>GET of a full address; <paramref name="success"/> gets the body as raw bytes.</summary>
    public StepRoutine Get(string url, Action<byte[]>? success, Action<string>? fail = null,
        Dictionary<string, string>? header = null, int loop = 1, int timeout = 0) =>
        Start(new Call(url, Verb.Get, null, header, timeout, Retries: true, null, success, fail), loop);

    /// <summary>GET of a path on the API server.</summary>
    public StepRoutine Get1(string path, Action<string>? success, Action<string>? fail = null,
        Dictionary<string, string>? header = null, int loop = 1, int timeout = 0) =>
        Get(ApiServer.Address(path), success, fail, header, loop, timeout);

    // ---- POST ----

    /// <summary>POST of a web form to a full address; one attempt.</summary>
    public StepRoutine Post(string url, WebForm? form, Action<string>? success, Action<string>? fail = null,
        Dictionary<string, string>? header = null, int timeout = 0) =>
        Start(new Call(url, Verb.PostForm, form ?? new WebForm(), header, timeout, Retries: false, success, null, fail), 1);

    /// <summary>POST of a web form to a path on the API server; one attempt.</summary>
    public StepRoutine Post2(string path, WebForm? form, Action<string>? success, Action<string>? fail = null,
        Dictionary<string, string>? header = null, int timeout = 0) =>
        Post(ApiServer.Address(path), form, success, fail, header, timeout);

    /// <summary>POST to a path on the API server; the body is the compact JSON object of <paramref name="form"/> (none: empty).</summary>
    public StepRoutine Post1(string path, Dictionary<string, string>? form, Action<string>? success, Action<string>? fail = null,
        Dictionary<string, string>? header = null, int loop = 1, int timeout = 0) =>
        PostRaw(ApiServer.Address(path), form == null ? [] : Encoding.UTF8.GetBytes(JsonText.Object(form)), success, fail, header, loop, timeout);

    /// <summary>POST of text, UTF-8, to a path on the API server.</summary>
    public StepRoutine Post3(string path, string? form, Action<string>? success, Action<string>? fail = null,
        Dictionary<string, string>? header = null, int loop = 1, int timeout = 0) =>
        PostRaw(ApiServer.Address(path), Encoding.UTF8.GetBytes(form ?? ""), success, fail, header, loop, timeout);

    /// <summary>POST of text, UTF-8, to a full address.</summary>
    public StepRoutine Post4(string url, string? form, Action<string>? success, Action<string>? fail = null,
        Dictionary<string, string>? header = null, int loop = 1, int timeout = 0) =>
        PostRaw(url, Encoding.UTF8.GetBytes(form ?? ""), success, fail, header, loop, timeout);

    /// <summary>POST of bytes, unchanged, to a path on the API server.</summary>
    public StepRoutine Post5(string path, byte[]? form, Action<string>? success, Action<string>? fail = null,
        Dictionary<string, string>? header = null, int loop = 1, int timeout = 0) =>
        PostRaw(ApiServer.Address(path), form ?? [], success, fail, header, loop, timeout);

    // ---- PUT ----

    /// <summary>PUT with no body and only the header "Content-Type: text/json;charset=utf-8".</summary>
    public void Put(string url, Action<string>? suc, Action<string>? fail = null, int loop = 1, int timeout = 0) =>
        Start(new Call(url, Verb.Put, null, null, timeout, Retries: true, suc, null, fail), loop);

    /// <summary>As <see cref="Put"/>, to a path on the API server.</summary>
    public void Put1(string path, Action<string>? suc, Action<string>? fail = null, int loop = 1, int timeout = 0) =>
        Put(ApiServer.Address(path), suc, fail, loop, timeout);

    // ---- the request routine ----

    private enum Verb { Get, PostRaw, PostForm, Put }

    /// <summary>Everything one call fixes; every attempt of the call shares it.</summary>
    private sealed record Call(
        string Url, Verb Verb, object? Body, Dictionary<string, string>? Header, int Timeout, bool Retries,
        Action<string>? Success, Action<byte[]>? SuccessBytes, Action<string>? Fail);

    private StepRoutine PostRaw(string url, byte[] body, Action<string>? success, Action<string>? fail,
        Dictionary<string, string>? header, int loop, int timeout) =>
        Start(new Call(url, Verb.PostRaw, body, header, timeout, Retries: true, success, null, fail), loop);

    private StepRoutine Start(Call call, int loop) => RoutineManager.Instance.StartRoutine(Attempt(call, loop));

    private IEnumerator Attempt(Call call, int loop)
    {
        // What is left after this attempt.
        loop--;
        var (request, refused) = Prepare(call);
        string? failText;
        if (request == null)
        {
            // Nothing went out (a header the transport refuses, a bad address): a failed attempt like any other.
            LogOutcome(call, null, loop);
            Utility.Debug.LogFM("HttpManager.error = " + call.Url + " request not sent: " + refused);
            failText = "";
            Report(call, null, refused, 0);
        }
        else
        {
            using (request)
            {
                RequestSending?.Invoke(request);
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                yield return request.Send();

                LogOutcome(call, request, loop);
                Report(call, request, request.Error, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (request.Result == WebRequestResult.Success)
                {
                    if (call.SuccessBytes != null)
                        call.SuccessBytes(request.Data);
                    else
                        call.Success?.Invoke(request.Text);
                    yield break;
                }
                if (request.Error != null)
                    Utility.Debug.LogFM("HttpManager.error = " + call.Url + " " + request.Error);
                failText = FailText(request);
            }
        }
        if (call.Retries && loop > 0)
        {
            // The next attempt reports for itself; this routine waits for it.
            yield return Attempt(call, loop);
            yield break;
        }
        call.Fail?.Invoke(failText);
    }

    private void Report(Call call, WebRequest? request, string? error, double milliseconds)
    {
        var handlers = Exchanged;
        if (handlers == null) return;
        var method = call.Verb switch { Verb.Get => "GET", Verb.Put => "PUT", _ => "POST" };
        var exchange = new HttpExchange(method, call.Url, request?.ResponseCode ?? 0, request?.Result.ToString() ?? "not sent",
            error ?? "", milliseconds, request?.Body?.Length ?? 0, request?.Data.Length ?? 0);
        try
        {
            handlers(exchange);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>The request of one attempt with its time-out and headers, or why it cannot go out.</summary>
    private static (WebRequest? Request, string? Refused) Prepare(Call call)
    {
        WebRequest? request = null;
        try
        {
            request = Create(call);
            // A time-out of 0 (or less) would mean "never": use the framework's.
            request.Timeout = call.Timeout > 0 ? call.Timeout : FrameworkConfig.HttpTimeout;
            request.MaxReplyBytes = FrameworkConfig.MaxReplyBytes;
            request.TextOnWorker = call.SuccessBytes == null;
            if (call.Verb == Verb.Put)
            {
                request.SetRequestHeader("Content-Type", PutContentType);
            }
            else if (call.Header != null)
            {
                foreach (var (name, value) in call.Header)
                    request.SetRequestHeader(name, value);
            }
            return (request, null);
        }
        catch (Exception ex)
        {
            request?.Dispose();
            return (null, ex.Message);
        }
    }

    /// <summary>
    /// What <c>fail</c> receives: the reply body; when a reply came but could not be kept (over the
    /// size limit, unreadable), the reason; empty text when no reply arrived.
    /// </summary>
    private static string FailText(WebRequest request) =>
        request.Data.Length > 0 || request.Result != WebRequestResult.DataProcessingError ? request.Text : request.Error ?? "";

    private static WebRequest Create(Call call) => call.Verb switch
    {
        Verb.Get => WebRequest.Get(call.Url),
        Verb.PostRaw => WebRequest.Post(call.Url, (byte[])call.Body!),
        Verb.PostForm => WebRequest.Post(call.Url, (WebForm)call.Body!),
        _ => WebRequest.Put(call.Url),
    };
}
