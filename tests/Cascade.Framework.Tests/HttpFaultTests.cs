/*
 * Puts HttpManager through broken replies, oversized bodies, refused headers and file addresses
 * that lead outside the data folder. RawServer writes raw bytes to the socket where the reply
 * itself must be wrong; TestServer serves the cases where only the request or the log matters.
 * Each call reports to an Outcome, and the host's frames must be stepped for callbacks to arrive.
 * The class changes FrameworkConfig.MaxReplyBytes, which is process-wide, so it belongs to the
 * collection that runs alone and restores the limit in Dispose.
 */
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;
using Cascade.Engine;

namespace Cascade.Framework.Tests;

/// <summary>
/// The HTTP client against servers that misbehave and callers that pass bad input: whatever
/// happens, exactly one callback comes, and nothing it should not see reaches the log.
/// </summary>
[Collection(FrameworkSettingsCollection.Name)]
public sealed class HttpFaultTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HttpManager _http = HttpManager.Instance;
    /// <summary>
    /// Read when the test object is made, before a test body can change the limit, so Dispose has
    /// the right value to put back.
    /// </summary>
    private readonly long _savedLimit = FrameworkConfig.MaxReplyBytes;

    public void Dispose()
    {
        FrameworkConfig.MaxReplyBytes = _savedLimit;
        _host.Dispose();
    }

    /// <summary>
    /// Keeps every text handed to either callback in order, so a test can tell one call from two
    /// and see which side was called.
    /// </summary>
    private sealed class Outcome
    {
        public readonly List<string> Successes = new();
        public readonly List<string> Fails = new();
        public int Calls => Successes.Count + Fails.Count;
        public void Success(string body) => Successes.Add(body);
        public void Fail(string body) => Fails.Add(body);
    }

    /// <summary>Waits for the first callback, then a little longer to catch any second one.</summary>
    private void Settle(Outcome outcome)
    {
        // Up to 30 is allowed here because a case may use several attempts that each run into
        // their time-out.
        Assert.True(_host.StepUntil(() => outcome.Calls > 0, 30));
        // Frames alone pass too quickly to show a late reply: the sleep gives the network real
        // time, and the frames after it would deliver what came in.
        Thread.Sleep(100);
        _host.RunFrames(5);
    }

    /// <summary>
    /// 256 MiB of zeros, four times the 64 MiB limit once unpacked but small on the wire, so the
    /// limit has to be applied to the unpacked size. Being static, it is packed once for all cases.
    /// </summary>
    private static readonly byte[] Bomb = GzipOfZeros(256L * 1024 * 1024);

    private static byte[] GzipOfZeros(long size)
    {
        // The gzip stream writes its last block and trailer when disposed, so ToArray must come
        // after the using block, and leaveOpen keeps the buffer usable until then.
        var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One block of 1 MiB is written over and over, 256 times for the bomb, so the full
            // size is never held in memory.
            var zeros = new byte[1 << 20];
            for (long written = 0; written < size; written += zeros.Length)
                gzip.Write(zeros);
        }
        return output.ToArray();
    }

    private static Func<NetworkStream, CancellationToken, Task> Misbehaviour(string kind) => kind switch
    {
        "500" => (s, _) => RawServer.Write(s, "HTTP/1.1 500 Internal Server Error\r\n", "{\"code\":500}"u8.ToArray()),
        "garbage" => async (s, _) => await s.WriteAsync("\u0000\u00ffNOT HTTP AT ALL\r\n\r\n"u8.ToArray()),
        "dropped" => (_, _) => Task.CompletedTask,
        "gzip bomb" => (s, _) => RawServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\n", Bomb),
        // Headers at once, then a byte a second: the time-out ends it.
        "slow" => async (s, stop) =>
        {
            // The headers promise 1000 bytes but at most 30 follow, one a second. Data keeps
            // trickling in, so a limit on silence alone would not end this; the one-second
            // time-out has to cover the whole reply.
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"u8.ToArray(), stop);
            for (var i = 0; i < 30; i++)
            {
                await s.WriteAsync("x"u8.ToArray(), stop);
                await Task.Delay(1000, stop);
            }
        },
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// A server's error body is passed on to fail, and the size limit gives its own message, where
    /// 67108864 is 64 × 1024 × 1024. The cases that yield no usable reply give an empty text.
    /// </summary>
    [Theory]
    [InlineData("500", "{\"code\":500}")]
    [InlineData("garbage", "")]
    [InlineData("dropped", "")]
    [InlineData("gzip bomb", "the reply is larger than the limit of 67108864 bytes")]
    [InlineData("slow", "")]
    public void A_misbehaving_server_gives_one_fail_after_every_attempt(string kind, string failText)
    {
        using var server = new RawServer(Misbehaviour(kind));
        var outcome = new Outcome();
        using var cap = Log.Capture();

        _http.Get(server.BaseAddress + "x", outcome.Success, outcome.Fail, loop: 2, timeout: 1);
        Settle(outcome);

        Assert.Empty(outcome.Successes);
        Assert.Equal([failText], outcome.Fails);
        // The transport may itself retry a connection that drops before any reply; each attempt reached the server.
        Assert.InRange(server.Connections, 2, kind == "dropped" ? 20 : 2);
        // Each attempt logs its own done line, so loop: 2 must leave two lines even though the
        // caller hears a single fail.
        Assert.Equal(2, cap.Texts.Count(t => t.StartsWith("OVFM.HttpManager.Get.done = ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_reply_limit_is_a_setting()
    {
        var body = new byte[2048];
        Array.Fill(body, (byte)'a');
        using var server = new RawServer((s, _) => RawServer.Write(s, "HTTP/1.1 200 OK\r\n", body));
        var small = new Outcome();
        var large = new Outcome();

        // The same 2048-byte body is over a limit of 1024 and under one of 4096. The first call
        // must settle before the limit is raised, or it might be judged by the new value.
        FrameworkConfig.MaxReplyBytes = 1024;
        _http.Post4(server.BaseAddress + "x", "", small.Success, small.Fail);
        Settle(small);
        FrameworkConfig.MaxReplyBytes = 4096;
        _http.Post4(server.BaseAddress + "x", "", large.Success, large.Fail);
        Settle(large);

        Assert.Equal(["the reply is larger than the limit of 1024 bytes"], small.Fails);
        Assert.Equal([Encoding.ASCII.GetString(body)], large.Successes);
    }

    /// <summary>
    /// A missing value, a line break that would smuggle in a second header, a space in the name and
    /// a NUL in the value.
    /// </summary>
    public static TheoryData<string, string?> RefusedHeaders => new()
    {
        { "X-Null", null },
        { "X-Split", "1\r\nX-Injected: 2" },
        { "Bad Name", "1" },
        { "X-Nul", "a\0b" },
    };

    [Theory]
    [MemberData(nameof(RefusedHeaders))]
    public void A_header_the_transport_refuses_is_a_failed_attempt(string name, string? value)
    {
        using var server = new TestServer();
        var outcome = new Outcome();
        var post = new Outcome();
        using var cap = Log.Capture();
        // The valid Content-Type beside the bad entry shows that one refused header stops the
        // whole request, not just that header.
        var header = new Dictionary<string, string> { ["Content-Type"] = "application/json", [name] = value! };

        _http.Get(server.BaseAddress + "x", outcome.Success, outcome.Fail, header, loop: 3);
        _http.Post4(server.BaseAddress + "x", "{}", post.Success, post.Fail, header);
        Settle(outcome);
        Settle(post);

        Assert.Equal([""], outcome.Fails);
        Assert.Equal([""], post.Fails);
        Assert.Empty(outcome.Successes);
        // Nothing may reach the server, yet each refusal still uses up an attempt: the GET with
        // loop: 3 logs three done lines and then fails once.
        Assert.Empty(server.Received);
        Assert.Equal(3, cap.Texts.Count(t => t.StartsWith("OVFM.HttpManager.Get.done = ", StringComparison.Ordinal)));
        Assert.Contains(cap.Texts, t => t.StartsWith("OVFM.HttpManager.error = ", StringComparison.Ordinal) && t.Contains("not sent"));
    }

    [Fact]
    public void The_log_shows_the_start_of_a_long_body_and_no_credential()
    {
        // Each repeat is 11 characters but 13 bytes in UTF-8, as 球 takes three. The body is thus
        // 5500 characters and 6500 bytes, which shows whether the log counts bytes or characters.
        var body = string.Concat(Enumerable.Repeat("球0123456789", 500));
        using var server = new TestServer { Responder = _ => (200, body) };
        var outcome = new Outcome();
        using var cap = Log.Capture();
        // The secret names differ in case and style on purpose, and share the text "s3cr3t" so one
        // search finds any leak. The openid entry is the control that must stay readable.
        var header = new Dictionary<string, string>
        {
            ["Authorization"] = "Bearer s3cr3t-A",
            ["X-Api-Key"] = "s3cr3t-B",
            ["accessToken"] = "s3cr3t-C",
            ["client_secret"] = "s3cr3t-D",
            ["Password"] = "s3cr3t-E",
            ["openid"] = "player-1",
        };

        _http.Get(server.BaseAddress + "long", outcome.Success, outcome.Fail, header);
        Settle(outcome);

        Assert.Equal([body], outcome.Successes);
        Assert.DoesNotContain(cap.Texts, t => t.Contains("s3cr3t"));
        var request = Assert.Single(cap.Texts, t => t.Contains("HttpManager.Get.url = "));
        Assert.Contains("\"Authorization\":\"***\"", request);
        Assert.Contains("\"openid\":\"player-1\"", request);
        var done = Assert.Single(cap.Texts, t => t.Contains("HttpManager.Get.done = "));
        var bytes = Encoding.UTF8.GetByteCount(body);
        // The caller gets the full body, while the log gets its first LoggedBodyChars characters,
        // an ellipsis and the full size in bytes.
        Assert.Contains("result:" + body[..HttpManager.LoggedBodyChars] + $"… ({bytes} bytes) loop = 0", done);
        Assert.True(done.Length < 500);
    }

    [Fact]
    public void File_addresses_read_only_inside_the_data_folders()
    {
        var inside = Path.Combine(_host.DataFolder, "Caches", "ok.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(inside)!);
        File.WriteAllText(inside, "inside");
        var elsewhere = Directory.CreateTempSubdirectory("cascade-outside-");
        try
        {
            var outside = Path.Combine(elsewhere.FullName, "private.txt");
            File.WriteAllText(outside, "private");
            var link = Path.Combine(_host.DataFolder, "Caches", "link.txt");
            File.CreateSymbolicLink(link, outside);
            var folderLink = Path.Combine(_host.DataFolder, "Caches", "elsewhere");
            Directory.CreateSymbolicLink(folderLink, elsewhere.FullName);
            var linkInside = Path.Combine(_host.DataFolder, "Caches", "ok-link.txt");
            // The target is relative, so it resolves against the folder of the link and stays
            // inside the data folder.
            File.CreateSymbolicLink(linkInside, "ok.txt");
            // Ways out of the folder: a plain outside path, "..", the same percent-encoded, a link
            // to a file, a path through a linked folder and a system file. Comparing the start of
            // the path text alone would let the links through.
            var refused = new[]
            {
                "file://" + outside,
                "file://" + Path.Combine(_host.DataFolder, "..", elsewhere.Name, "private.txt"),
                "file://" + _host.DataFolder + "/%2e%2e/" + elsewhere.Name + "/private.txt",
                "file://" + link,
                "file://" + Path.Combine(folderLink, "private.txt"),
                "file:///etc/passwd",
            };
            // Both permitted reads share one Outcome, which is why the wait below asks for more
            // than one call, while each refused address has its own.
            var ok = new Outcome();
            var outcomes = refused.Select(_ => new Outcome()).ToArray();

            _http.Get("file://" + inside, ok.Success, ok.Fail);
            _http.Get("file://" + linkInside, ok.Success, ok.Fail);
            for (var i = 0; i < refused.Length; i++)
                _http.Get(refused[i], outcomes[i].Success, outcomes[i].Fail);
            Assert.True(_host.StepUntil(() => ok.Calls > 1 && outcomes.All(o => o.Calls > 0)));

            // A link that stays inside is read like the file it names.
            Assert.Equal(["inside", "inside"], ok.Successes);
            // A refused address fails with an empty text, just as a missing file does, so the
            // caller cannot tell the two apart.
            Assert.All(outcomes, o => Assert.Equal([""], o.Fails));
        }
        finally
        {
            // The folder lies outside the host's data folder, so the test removes it itself, even
            // after a failed assertion.
            elsewhere.Delete(recursive: true);
        }
    }
}
