/*
 * Covers what each HttpManager call puts on the wire, how often it retries, which callback gets
 * the reply and what is logged. A test sends through the shared client, steps the host until an
 * Outcome or counter shows the reply, then looks at what TestServer received or at the captured
 * log. The base address, the RequestSending hook and the log switch outlive a test, so Dispose
 * puts them back. Where a second callback or an extra attempt would be a fault, the test steps a
 * few more frames before it checks.
 */
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

/// <summary>The HTTP client against a real server on 127.0.0.1, on the headless host.</summary>
public sealed class HttpManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TestServer _server = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the address from before
    /// the test server's was set.
    /// </summary>
    private readonly string _savedBaseUrl = FrameworkConfig.BaseUrl;
    private readonly HttpManager _http = HttpManager.Instance;

    public HttpManagerTests()
    {
        // The added "api/" tells the two kinds of call apart: those given a relative path arrive
        // under /api/, those given a full address arrive just as written.
        FrameworkConfig.BaseUrl = _server.BaseAddress + "api/";
    }

    public void Dispose()
    {
        FrameworkConfig.BaseUrl = _savedBaseUrl;
        // These are switched back even when a test fails half-way; a hook left set would go on
        // being called for requests of other tests.
        Utility.Debug.IsLogFM = true;
        _http.RequestSending = null;
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Builds a new map per call, so no two requests share one.
    /// </summary>
    private static Dictionary<string, string> Headers() => new() { ["X-Test"] = "1", ["Content-Type"] = "application/json" };

    /// <summary>Outcome of one call: the texts handed to success and fail.</summary>
    private sealed class Outcome
    {
        public readonly List<string> Successes = new();
        public readonly List<string> Fails = new();
        /// <summary>
        /// True from the first callback on, so it cannot reveal a second one; the lists have to be
        /// checked for that.
        /// </summary>
        public bool Done => Successes.Count + Fails.Count > 0;
        public void Success(string body) => Successes.Add(body);
        public void Fail(string body) => Fails.Add(body);
    }

    /// <summary>
    /// Expected wire form of each variant. A form field "x y" is sent as "x+y", a dictionary
    /// becomes a JSON object with quotes and backslashes escaped but other letters left as they
    /// are, and a null dictionary sends an empty body. The caller's Content-Type wins over the
    /// form's own, while PUT has a fixed one.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> Variants => new()
    {
        // variant, method, path, body, content type
        { "Get", "GET", "/full/get?x=1", "", "application/json" },
        { "GetBytes", "GET", "/full/bytes", "", "application/json" },
        { "Get1", "GET", "/api/tool/time", "", "application/json" },
        { "Post", "POST", "/full/form", "a=1&b=x+y", "application/json" },
        { "Post2", "POST", "/api/form", "a=1&b=x+y", "application/json" },
        { "Post1", "POST", "/api/mini/events/levelRecord", "{\"名字\":\"红球 \\\"x\\\" \\\\ é\",\"level\":\"2\"}", "application/json" },
        { "Post1None", "POST", "/api/mini/events/levelRecord", "", "application/json" },
        { "Post3", "POST", "/api/text", "文本 text", "application/json" },
        { "Post4", "POST", "/full/text", "文本 text", "application/json" },
        { "Post5", "POST", "/api/mini/archives/mongoSaveArchives", "\u0001\u0002 bytes", "application/json" },
        { "Put", "PUT", "/full/put", "", "text/json;charset=utf-8" },
        { "Put1", "PUT", "/api/put", "", "text/json;charset=utf-8" },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Each_variant_sends_its_method_address_body_and_headers(string variant, string method, string path, string body, string? contentType)
    {
        var outcome = new Outcome();
        var full = _server.BaseAddress + "full/";
        var form = new WebForm();
        form.AddField("a", 1);
        form.AddField("b", "x y");
        switch (variant)
        {
            case "Get": _http.Get(full + "get?x=1", outcome.Success, outcome.Fail, Headers()); break;
            // The explicit byte[] parameter picks the overload that delivers raw bytes; the text
            // is decoded only so that it fits the same Outcome.
            case "GetBytes": _http.Get(full + "bytes", (byte[] b) => outcome.Success(System.Text.Encoding.UTF8.GetString(b)), outcome.Fail, Headers()); break;
            case "Get1": _http.Get1("tool/time", outcome.Success, outcome.Fail, Headers()); break;
            case "Post": _http.Post(full + "form", form, outcome.Success, outcome.Fail, Headers()); break;
            case "Post2": _http.Post2("form", form, outcome.Success, outcome.Fail, Headers()); break;
            case "Post1": _http.Post1("mini/events/levelRecord", new() { ["名字"] = "红球 \"x\" \\ é", ["level"] = "2" }, outcome.Success, outcome.Fail, Headers()); break;
            case "Post1None": _http.Post1("mini/events/levelRecord", null, outcome.Success, outcome.Fail, Headers()); break;
            case "Post3": _http.Post3("text", "文本 text", outcome.Success, outcome.Fail, Headers()); break;
            case "Post4": _http.Post4(full + "text", "文本 text", outcome.Success, outcome.Fail, Headers()); break;
            case "Post5": _http.Post5("mini/archives/mongoSaveArchives", [1, 2, .. " bytes"u8.ToArray()], outcome.Success, outcome.Fail, Headers()); break;
            case "Put": _http.Put(full + "put", outcome.Success, outcome.Fail); break;
            case "Put1": _http.Put1("put", outcome.Success, outcome.Fail); break;
        }

        Assert.True(_host.StepUntil(() => outcome.Done));
        Assert.Equal(["ok"], outcome.Successes);
        Assert.Empty(outcome.Fails);
        // Assert.Single also shows that a success is not followed by another attempt.
        var got = Assert.Single(_server.Received);
        Assert.Equal((method, path, body), (got.Method, got.Path, got.BodyText));
        Assert.Equal(contentType, got.Header("Content-Type"));
        // PUT takes no header map: only its fixed content type goes out.
        Assert.Equal(method == "PUT" ? null : "1", got.Header("X-Test"));
    }

    [Fact]
    public void Post_form_adds_no_fields_of_its_own_when_caller_gives_no_headers()
    {
        var outcome = new Outcome();
        var form = new WebForm();
        // The ampersand in the value must be sent as %26, or the server would read a second field
        // named w.
        form.AddField("k", "v&w");
        _http.Post(_server.BaseAddress + "form", form, outcome.Success, outcome.Fail);
        Assert.True(_host.StepUntil(() => outcome.Done));
        var got = Assert.Single(_server.Received);
        Assert.Equal("k=v%26w", got.BodyText);
        // With no header map from the caller, the form's own content type is used.
        Assert.Equal(WebForm.ContentType, got.Header("Content-Type"));
    }

    [Fact]
    public void Three_attempts_against_nobody_then_one_fail()
    {
        // A port where nothing is expected to listen, so each attempt is refused at once and no
        // time-out is waited for.
        var url = $"http://127.0.0.1:{TestServer.FreePort()}/tool/time";
        var outcome = new Outcome();
        using var cap = Log.Capture();

        _http.Get(url, outcome.Success, outcome.Fail, loop: 3);
        Assert.True(_host.StepUntil(() => outcome.Done));
        _host.RunFrames(5);

        var done = cap.Texts.Where(t => t.StartsWith("OVFM.HttpManager.Get.done = " + url + " result:", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, done.Count);
        // The logged number is the attempts still left, so loop: 3 counts 2, 1, 0, and a line
        // ending in 0 is the last try.
        Assert.EndsWith(" loop = 2", done[0]);
        Assert.EndsWith(" loop = 1", done[1]);
        Assert.EndsWith(" loop = 0", done[2]);
        // The outcome line has no body to show: each attempt also says why nothing came back.
        Assert.Equal(3, cap.Texts.Count(t => t.StartsWith("OVFM.HttpManager.error = " + url + " ", StringComparison.Ordinal)
                                             && t.Contains("refused", StringComparison.OrdinalIgnoreCase)));
        Assert.Equal([""], outcome.Fails);
        Assert.Empty(outcome.Successes);
    }

    /// <summary>
    /// loop is the total number of attempts, not the retries after the first. Zero and negative
    /// values still send once.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(4, 4)]
    public void Attempts_follow_loop(int loop, int attempts)
    {
        _server.Responder = _ => (503, "busy");
        var outcome = new Outcome();
        _http.Post3("busy", "x", outcome.Success, outcome.Fail, Headers(), loop);
        Assert.True(_host.StepUntil(() => outcome.Done));
        // An attempt too many would go out after the fail callback, so a few frames pass before
        // the requests are counted.
        _host.RunFrames(5);
        Assert.Equal(attempts, _server.Received.Count);
        Assert.Equal(["busy"], outcome.Fails);
    }

    [Fact]
    public void Retry_that_succeeds_calls_only_success()
    {
        var calls = 0;
        // Requests one and two get 500 and the third gets 200, so two of the five attempts stay
        // unused. Interlocked keeps the count right if replies are made on different threads.
        _server.Responder = _ => Interlocked.Increment(ref calls) < 3 ? (500, "down") : (200, "up");
        var outcome = new Outcome();
        _http.Get1("tool/time", outcome.Success, outcome.Fail, loop: 5);
        Assert.True(_host.StepUntil(() => outcome.Done));
        _host.RunFrames(5);
        Assert.Equal(3, _server.Received.Count);
        Assert.Equal(["up"], outcome.Successes);
        Assert.Empty(outcome.Fails);
    }

    [Fact]
    public void Error_status_body_goes_to_fail_and_ok_status_to_success_whatever_its_code()
    {
        // The JSON codes contradict what a caller might expect on purpose: the HTTP status alone
        // picks the callback, so code 403 inside a 200 reply still counts as success and the
        // caller must read the code.
        _server.Responder = r => r.Path.EndsWith("bad") ? (500, "{\"code\":500,\"msg\":\"boom\"}") : (200, "{\"code\":403,\"msg\":\"no\"}");
        var bad = new Outcome();
        var ok = new Outcome();
        _http.Get(_server.BaseAddress + "bad", bad.Success, bad.Fail);
        _http.Get(_server.BaseAddress + "ok", ok.Success, ok.Fail);
        Assert.True(_host.StepUntil(() => bad.Done && ok.Done));
        Assert.Equal(["{\"code\":500,\"msg\":\"boom\"}"], bad.Fails);
        Assert.Equal(["{\"code\":403,\"msg\":\"no\"}"], ok.Successes);
        Assert.Empty(bad.Successes);
        Assert.Empty(ok.Fails);
    }

    /// <summary>
    /// Zero and negative time-outs fall back to five seconds; a positive one is used as given.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(12, 12)]
    [InlineData(-3, 5)]
    public void Timeout_is_set_on_the_request(int timeout, int seconds)
    {
        var sent = new List<WebRequest>();
        // The client is one per process and other test classes send at the same time: keep only ours.
        _http.RequestSending = r => { if (r.Url.StartsWith(_server.BaseAddress, StringComparison.Ordinal)) sent.Add(r); };
        _http.Get(_server.BaseAddress + "t", (string _) => { }, timeout: timeout);
        _http.Put(_server.BaseAddress + "t", _ => { }, timeout: timeout);
        _http.Post(_server.BaseAddress + "t", null, _ => { }, timeout: timeout);
        // No frame has been stepped yet, so the hook must have run inside each call, before the
        // requests were finished.
        Assert.Equal(3, sent.Count);
        Assert.All(sent, r => Assert.Equal(seconds, r.Timeout));
    }

    [Fact]
    public void Callbacks_come_on_the_main_thread_and_never_inside_the_call()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // Stays true until all three calls have returned, so a callback made from inside a call
        // would be recorded with true.
        var inCall = true;
        var seen = new List<(bool InCall, int Thread)>();
        void Record(string _) => seen.Add((inCall, Environment.CurrentManagedThreadId));

        _http.Get(_server.BaseAddress + "a", Record, Record);
        // A missing file could be reported at once, which makes it the case most likely to call
        // back too early.
        _http.Get("file:///no/such/file/anywhere.txt", Record, Record);
        _http.Post4(_server.BaseAddress + "b", "x", Record, Record);
        inCall = false;

        Assert.True(_host.StepUntil(() => seen.Count == 3));
        // The thread that steps the host is the one that must run the callbacks, so callers can
        // touch engine objects there without locks.
        Assert.All(seen, s => Assert.Equal((false, mainThread), s));
    }

    [Fact]
    public void File_addresses_are_read()
    {
        // The file goes under the host's data folder because file addresses are read only from
        // inside the data folders.
        var path = Path.Combine(_host.DataFolder, "Caches", "table.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"球\":1}");
        var found = new Outcome();
        var missing = new Outcome();
        byte[]? bytes = null;

        _http.Get("file://" + path, found.Success, found.Fail);
        // Shares missing.Fail with the next call, so the single empty fail expected below also
        // proves that the byte read did not fail.
        _http.Get("file://" + path, (byte[] b) => bytes = b, missing.Fail);
        _http.Get("file://" + path + ".none", missing.Success, missing.Fail);
        Assert.True(_host.StepUntil(() => found.Done && missing.Done && bytes != null));

        Assert.Equal(["{\"球\":1}"], found.Successes);
        Assert.Equal(File.ReadAllBytes(path), bytes);
        // A missing file gives an empty fail text, not an error message.
        Assert.Equal([""], missing.Fails);
    }

    [Fact]
    public void Log_lines_name_address_headers_and_result()
    {
        var url = _server.BaseAddress + "log";
        var outcome = new Outcome();
        using var cap = Log.Capture();
        _http.Get(url, outcome.Success, outcome.Fail, new() { ["openid"] = "o1", ["Content-Type"] = "application/json" });
        // Sent without headers, as is the PUT below, so neither may log a ".url" line.
        _http.Post4(url, "x", outcome.Success, outcome.Fail);
        _http.Put(url, outcome.Success, outcome.Fail);
        Assert.True(_host.StepUntil(() => outcome.Successes.Count == 3));

        var lines = cap.Texts.Where(t => t.Contains("HttpManager.")).ToList();
        Assert.Contains("OVFM.HttpManager.Get.url = " + url + " header:{\"openid\":\"o1\",\"Content-Type\":\"application/json\"}", lines);
        Assert.Contains("OVFM.HttpManager.Get.done = " + url + " result:ok loop = 0", lines);
        // Post4 and Put both log under "Post.done", hence two equal lines; unlike the GET line
        // they carry no loop number.
        Assert.Equal(2, lines.Count(l => l == "OVFM.HttpManager.Post.done = " + url + " result:ok"));
        // Only the GET had a header map.
        Assert.Single(lines, l => l.Contains(".url = "));
    }

    [Fact]
    public void No_log_lines_with_the_framework_channel_off()
    {
        // The switch is static and is set back to true in Dispose.
        Utility.Debug.IsLogFM = false;
        var outcome = new Outcome();
        using var cap = Log.Capture();
        // Headers are passed so that the ".url" line, which is logged only with a header map,
        // would also show up if the switch were ignored.
        _http.Get(_server.BaseAddress + "quiet", outcome.Success, outcome.Fail, Headers(), loop: 2);
        _http.Post1("quiet", new() { ["a"] = "b" }, outcome.Success, outcome.Fail, Headers());
        Assert.True(_host.StepUntil(() => outcome.Successes.Count == 2));
        Assert.DoesNotContain(cap.Texts, t => t.Contains("HttpManager"));
    }

    [Fact]
    public void Stopping_the_handle_abandons_the_request_without_callbacks()
    {
        // Holds the reply back until the handle has been stopped; the ten-second cap on the wait
        // keeps a failed test from blocking the server for good.
        using var release = new ManualResetEventSlim();
        _server.Responder = _ =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return (200, "late");
        };
        var outcome = new Outcome();
        var handle = _http.Get(_server.BaseAddress + "slow", outcome.Success, outcome.Fail);
        // Waits until the server has the request, so what is stopped is a call under way and not
        // one still to be sent.
        Assert.True(_host.StepUntil(() => !_server.Received.IsEmpty));
        RoutineManager.Instance.Stop(handle);
        release.Set();
        _host.RunFrames(3);
        // The released reply needs real time to travel back; the frames after the sleep would then
        // deliver it if the stop had not taken hold.
        Thread.Sleep(200);
        _host.RunFrames(3);
        Assert.False(handle.IsRunning);
        Assert.False(outcome.Done);
    }
}
