/*
 * Loads the API server with simulated players and reports throughput and latency for each
 * combination of store, server count and player count. For every row the top level calls Run
 * twice, first for the fixed JSON bound and then for the real store. Run starts the servers and
 * passes their addresses to Load, which drives the players and reduces their timings to a rate and
 * percentiles. Load reads the warm-up and measuring times from top-level variables, so the
 * arguments must be parsed before the first Run. Run owns the temporary folder and database of a
 * row and removes them once its servers have stopped.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Cascade.Server;

// Load on loopback: N simulated players, each in a closed loop of "save the archive (gzip
// channel), post a level event, read a board", against a server in this process over SQLite and
// over PostgreSQL. Requests per second and latency percentiles per store and N.

var inv = CultureInfo.InvariantCulture;
int[] playerCounts = [1, 10, 100];
int[] serverCounts = [1, 2];
// Both become Stopwatch ticks in Load; only the measuring time has an option.
double seconds = 10, warmup = 2;
string? postgres = Environment.GetEnvironmentVariable("CASCADE_TEST_POSTGRES");
string? outFile = null;
var stores = new List<string> { "sqlite", "sqlite normal sync", "postgresql" };
// Each option consumes its value with ++i, so the loop never takes a value for an option. An
// unknown argument ends the program with 2 before any server starts.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--players": playerCounts = args[++i].Split(',').Select(s => int.Parse(s, inv)).ToArray(); break;
        case "--seconds": seconds = double.Parse(args[++i], inv); break;
        case "--postgres": postgres = args[++i]; break;
        // Split at commas only, because a store name may hold spaces; Run compares the names
        // literally.
        case "--store": stores = args[++i].Split(',').ToList(); break;
        case "--out": outFile = args[++i]; break;
        case "--servers": serverCounts = args[++i].Split(',').Select(x => int.Parse(x, inv)).ToArray(); break;
        default: Console.Error.WriteLine("usage: Cascade.Bench.Server [--players 1,10,100] [--seconds S] [--store sqlite,sqlite normal sync,postgresql] [--servers 1,2] [--postgres CONNECTION] [--out FILE.md]"); return 2;
    }
}
// The order of the test matters: the store is removed only when there is no connection, and the
// message appears only if it was in the list.
if (string.IsNullOrEmpty(postgres) && stores.Remove("postgresql"))
    Console.Error.WriteLine("PostgreSQL skipped: no --postgres CONNECTION and no CASCADE_TEST_POSTGRES (run.sh starts a throwaway cluster)");

var rows = new List<string>();
// The upper bound, a minimal API on the same machine answering every request of the loop with fixed
// JSON, runs just before each row: on a shared machine the load moves within seconds.
foreach (var store in stores)
    foreach (int servers in serverCounts)
    foreach (int n in playerCounts)
    {
        // One server is passed because Run ignores the count for the fixed JSON case.
        var bound = await Run("fixed JSON", 1, n);
        var r = await Run(store, servers, n);
        string row = $"| {store} | {servers} | {n} | {r.rps:0} | {bound.rps:0} | {r.rps / bound.rps:0.00} | {r.p50:0.0} | {r.p95:0.0} | {r.p99:0.0} | {r.p95Save:0.0} | {r.p95Event:0.0} | {r.p95Board:0.0} | {r.errors} |";
        Console.WriteLine(row);
        rows.Add(row);
    }

// Read after the last row, so the load average includes the benchmark's own work. The first three
// fields are the 1, 5 and 15 minute averages.
string machine = $"{Environment.ProcessorCount} logical processors, load average {File.ReadAllText("/proc/loadavg").Split(' ').Take(3).Aggregate((a, b) => a + " " + b)}, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC";
string table = "| store | servers | players | requests/s | upper bound requests/s | × upper bound | p50 (ms) | p95 (ms) | p99 (ms) | p95 save archive | p95 post event | p95 read board | errors |\n|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|\n" + string.Join("\n", rows);
Console.WriteLine(machine);
if (outFile != null)
{
    // The notes written under the table by hand (from the first "## " heading on) are kept.
    string notes = "";
    if (File.Exists(outFile))
    {
        // The old report must be read before it is overwritten below. Skipping the line break
        // found at the match makes the notes start exactly at their heading; without such a
        // heading they stay empty.
        string old = File.ReadAllText(outFile);
        int at = old.IndexOf("\n## ", StringComparison.Ordinal);
        if (at >= 0) notes = old[(at + 1)..];
    }
    // The text ends with a line break, so the appended notes begin a line and the next run finds
    // them again. A second-level heading added to this text would be taken for the start of the
    // notes.
    File.WriteAllText(outFile, $"""
        # API server load benchmark

        N simulated players on loopback, each in a closed loop (the next request leaves when the last
        reply has arrived) of three requests: save its cloud archive on the gzip channel (20 keys, a new
        version each time), post a level event, read a board of 1000 seeded entries plus the players
        (top 100 and the player's own rank). The server runs in the benchmark's process on 127.0.0.1
        with its defaults; client and server share the machine. With more than one server, each is a
        server of its own on its own port over the same store (its PostgreSQL pool sized for that many
        processes), and the players are dealt round them. {warmup:0} s of warm-up, then {seconds:0} s
        measured per row.

        The upper bound, "fixed JSON", is a minimal API on Kestrel in the same process answering every
        request of the loop with fixed JSON (reading nothing), driven by the same client with the same
        number of players, run just before each row (the machine's load moves within seconds); "×
        upper bound" is the row's requests a second over that. SQLite: the file in a temporary data folder, write-ahead log, full sync (each commit is on
        the disk before its writes are answered); "normal sync" is `--sqlite-sync normal` (a commit is
        in the operating system's hands: a killed server loses nothing, a power cut may lose the last
        writes). PostgreSQL: a throwaway local cluster with its defaults (fsync on). Writes are
        committed in groups: the writes that arrive together share one transaction, each answered
        after its commit.

        Machine: {machine}.

        {table}

        Run: `bash bench/Cascade.Bench.Server/run.sh` (starts and stops the PostgreSQL cluster), or
        `dotnet run -c Release --project bench/Cascade.Bench.Server -- --out bench/Cascade.Bench.Server/RESULTS.md [--postgres CONNECTION]`.

        """.Replace("\n        ", "\n") + notes);
}
return 0;

// Measures one row and returns the rate, the latency percentiles over all requests in
// milliseconds, the 95th percentile per kind of request, and the number of failed requests.
async Task<(double rps, double p50, double p95, double p99, double p95Save, double p95Event, double p95Board, long errors)> Run(string store, int servers, int players)
{
    if (store == "fixed JSON")
    {
        // Nothing is seeded here, since the board reply is constant. Awaiting Load before
        // returning keeps the server alive until the players are done.
        await using var fixedJson = await FixedJson.StartAsync();
        return await Load(http => Task.CompletedTask, [fixedJson.BaseUrl], players);
    }
    string dir = Path.Combine(Path.GetTempPath(), "cascade-bench-server-" + Guid.NewGuid().ToString("N"));
    string? database = null;
    var options = new ApiServerOptions { DataDir = dir, Port = 0, SqliteSync = store == "sqlite normal sync" ? "normal" : "full" };
    if (store == "postgresql")
    {
        // The name holds only lowercase letters, digits and underscores, so it can stand unquoted
        // in the SQL.
        database = "cascade_bench_" + Guid.NewGuid().ToString("N")[..10];
        // Runs over the connection as given; the servers then get the same connection pointed at
        // the new database.
        await Admin(postgres!, $"CREATE DATABASE {database}");
        options.PostgresConnection = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = database }.ToString();
        options.Processes = servers;
    }
    try
    {
        // Several servers over one store stand for processes behind a load balancer; players are dealt round them.
        var hosts = new List<ApiServerHost>();
        for (int k = 0; k < servers; k++) hosts.Add(await ApiServerHost.StartAsync(options));
        await using var server = hosts[0];
        // Disposal runs in reverse order, these servers first and then the first one, and both
        // before the finally block, so the servers have stopped when the database is dropped and
        // the folder deleted.
        await using var rest = new Hosts(hosts.Skip(1).ToList());
        // A board with history: 1000 other players' scores.
        return await Load(async http =>
        {
            // The query is lazy: a request starts only when Chunk pulls it, so at most 50 are in
            // flight. The scores are all different, as 7 and 5000 share no factor: seed 714 gets
            // 4998 and seed 715 wraps round to 5.
            var seed = Enumerable.Range(0, 1000).Select(i => Send(http, server.BaseUrl, "seed" + i, Score(i * 7 % 5000), "mini/archives/saveRankArchive"));
            foreach (var chunk in seed.Chunk(50)) await Task.WhenAll(chunk);
        }, hosts.Select(h => h.BaseUrl).ToList(), players);
    }
    finally
    {
        if (database != null)
        {
            // Closes this process's idle pooled connections to the database; FORCE then ends any
            // session still open, which would otherwise block the drop.
            Npgsql.NpgsqlConnection.ClearAllPools();
            await Admin(postgres!, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        }
        // A folder that can't be deleted must not cost the row its result.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

async Task<(double rps, double p50, double p95, double p99, double p95Save, double p95Event, double p95Board, long errors)> Load(Func<HttpClient, Task> prepare, List<string> hosts, int players)
{
    {
        // The connection cap is above the default player counts, so their requests don't queue in
        // the client, and the lifetime outlasts a run of default length, so connections aren't
        // replaced while measuring.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
        await prepare(http);

        // One list per player, so recording needs no lock; they are joined only after every player
        // has finished.
        var latencies = new List<(int kind, double ms)>[players];
        long errors = 0;
        // Taken after the preparation, so seeding doesn't use up the warm-up. With the defaults
        // the window opens 2 s from here and closes at 12 s.
        var measureFrom = Stopwatch.GetTimestamp() + (long)(warmup * Stopwatch.Frequency);
        var end = measureFrom + (long)(seconds * Stopwatch.Frequency);
        async Task Player(int p)
        {
            string id = "player" + p;
            // With two servers, even-numbered players go to the first and odd-numbered ones to the
            // second.
            var server = hosts[p % hosts.Count];
            var mine = latencies[p] = new List<(int, double)>(1 << 14);
            // Puts the player on the board before the first read; it is not timed.
            await Send(http, server, id, Score(p * 13 % 5000), "mini/archives/saveRankArchive");
            // The clock is checked once per round of three requests, so a round may run past the
            // end. The version rises each round, which makes every saved archive new.
            for (long version = 1; Stopwatch.GetTimestamp() < end; version++)
            {
                for (int kind = 0; kind < 3; kind++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    bool ok = kind switch
                    {
                        0 => await SaveArchive(http, server, id, version),
                        1 => await Send(http, server, id, $$"""{"gameVersion":"3","level":"{{version % 40}}","model":"normal","time":"31","type":"1"}""", "mini/events/levelRecord"),
                        _ => await ReadBoard(http, server, id),
                    };
                    long t1 = Stopwatch.GetTimestamp();
                    // Only requests that lie wholly inside the window count. A failed one still
                    // adds its latency and counts in the rate, and is counted in errors as well.
                    if (t0 >= measureFrom && t1 <= end)
                    {
                        mine.Add((kind, (t1 - t0) * 1000.0 / Stopwatch.Frequency));
                        if (!ok) Interlocked.Increment(ref errors);
                    }
                }
            }
        }
        // If a player throws, the exception surfaces here, after the other players have ended.
        await Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(() => Player(p))));
        var all = latencies.SelectMany(l => l).ToList();
        // Nearest-rank percentile: for 5 samples and q 0.5, 2.5 rounds up to 3 and index 2 is the
        // middle value. No samples give NaN.
        double P(IEnumerable<double> xs, double q)
        {
            var sorted = xs.Order().ToArray();
            return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        }
        // Dividing by the nominal window is exact enough because every counted request began and
        // ended inside it.
        return (all.Count / seconds, P(all.Select(x => x.ms), 0.5), P(all.Select(x => x.ms), 0.95), P(all.Select(x => x.ms), 0.99),
            P(all.Where(x => x.kind == 0).Select(x => x.ms), 0.95), P(all.Where(x => x.kind == 1).Select(x => x.ms), 0.95),
            P(all.Where(x => x.kind == 2).Select(x => x.ms), 0.95), errors);
    }
}

// The score is JSON inside Base64 inside JSON: 35 is encoded from {"1":35}. ReadBoard asks for
// paramId=1.
static string Score(int value) => new JsonObject { ["rankContents"] = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{{\"1\":{value}}}")), ["userName"] = "bench" }.ToJsonString();

// Only uuid and openid differ between players. The caller disposes the message.
static HttpRequestMessage Request(HttpMethod method, string url, string player)
{
    var r = new HttpRequestMessage(method, url);
    foreach (var (k, v) in new[] { ("channel", "editor"), ("platform", "4"), ("umid", "bench"), ("uuid", "u-" + player), ("device", ""), ("openid", player), ("userTag", "") })
        r.Headers.TryAddWithoutValidation(k, v);
    return r;
}

// Success needs HTTP 200 and a body starting with code 200, so an error reported in the JSON of an
// HTTP 200 reply counts as failed. The base address must end with a slash, as paths have none in
// front.
static async Task<bool> Send(HttpClient http, string baseUrl, string player, string json, string path)
{
    using var r = Request(HttpMethod.Post, baseUrl + path, player);
    r.Content = new StringContent(json, Encoding.UTF8, "application/json");
    using var response = await http.SendAsync(r);
    return response.StatusCode == HttpStatusCode.OK && (await response.Content.ReadAsStringAsync()).StartsWith("{\"code\":200", StringComparison.Ordinal);
}

static async Task<bool> SaveArchive(HttpClient http, string baseUrl, string player, long version)
{
    var content = new JsonObject();
    // Each value depends on version and key: version 2 gives key 3 the value 65. The value is
    // itself JSON, stored as a string.
    for (int k = 0; k < 20; k++) content["ov_key" + k] = $"{{\"t\":1,\"k\":\"ov_key{k}\",\"v\":{version * 31 + k}}}";
    using var packed = new MemoryStream();
    // The inner using closes the gzip stream so that its last block and trailer are written before
    // ToArray; the true leaves the memory stream open.
    using (var gz = new GZipStream(packed, CompressionLevel.Fastest, true)) gz.Write(Encoding.UTF8.GetBytes(content.ToJsonString()));
    using var r = Request(HttpMethod.Post, baseUrl + "mini/archives/mongoSaveArchives", player);
    r.Headers.TryAddWithoutValidation("archivesVersion", version.ToString(CultureInfo.InvariantCulture));
    r.Headers.TryAddWithoutValidation("gameVersion", "3");
    r.Content = new ByteArrayContent(packed.ToArray());
    r.Content.Headers.ContentType = new("application/octet-stream");
    // SendAsync returns once the whole body is buffered, so the measured time includes it.
    using var response = await http.SendAsync(r);
    return response.StatusCode == HttpStatusCode.OK;
}

static async Task<bool> ReadBoard(HttpClient http, string baseUrl, string player)
{
    using var r = Request(HttpMethod.Get, baseUrl + "mini/archives/getRankArchive?openId=" + player + "&paramId=1", player);
    using var response = await http.SendAsync(r);
    string text = await response.Content.ReadAsStringAsync();
    // An empty list passes too, which the fixed JSON reply relies on.
    return response.StatusCode == HttpStatusCode.OK && text.Contains("\"rankList\":[", StringComparison.Ordinal);
}

// CREATE and DROP DATABASE can't run inside a transaction, so each is sent alone on its own
// connection.
static async Task Admin(string connection, string sql)
{
    await using var c = new Npgsql.NpgsqlConnection(connection);
    await c.OpenAsync();
    await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
    await cmd.ExecuteNonQueryAsync();
}

/// <summary>The upper bound: Kestrel with a minimal API that answers each path of the loop with fixed JSON, reading nothing.</summary>
sealed class FixedJson(WebApplication app, string baseUrl) : IAsyncDisposable
{
    public string BaseUrl { get; } = baseUrl;

    public static async Task<FixedJson> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, known only after the start; it is read from the
        // server's address feature below.
        builder.WebHost.ConfigureKestrel(k => { k.AddServerHeader = false; k.Listen(IPAddress.Loopback, 0); });
        var app = builder.Build();
        // Send tests the start of this text and ReadBoard looks for the list in the next one;
        // changing either would count every reply as an error.
        const string ok = "{\"code\":200,\"msg\":\"success\",\"data\":null}";
        const string board = "{\"code\":200,\"msg\":\"success\",\"data\":{\"userInfo\":null,\"rankList\":[]}}";
        app.MapPost("/mini/archives/mongoSaveArchives", () => Results.Text(ok, "application/json"));
        app.MapPost("/mini/archives/saveRankArchive", () => Results.Text(ok, "application/json"));
        app.MapPost("/mini/events/levelRecord", () => Results.Text(ok, "application/json"));
        app.MapGet("/mini/archives/getRankArchive", () => Results.Text(board, "application/json"));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();
        // Leaves exactly one slash at the end, as the request methods expect.
        return new FixedJson(app, address.TrimEnd('/') + "/");
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>
/// Lets a single await using stop the servers after the first, one by one; with one server the list
/// is empty.
/// </summary>
sealed class Hosts(List<ApiServerHost> hosts) : IAsyncDisposable
{
    public async ValueTask DisposeAsync()
    {
        foreach (var h in hosts) await h.DisposeAsync();
    }
}
