/*
 * Runs the kill test once per store and turns each Outcome into a table row, an exit code and, on
 * request, a Markdown report. Probe.RunAsync gives a run its own directory, port and, for
 * PostgreSQL, database. Player tasks and the kill loop then run side by side; the players share
 * one Acknowledged, which takes in only writes whose answer came back. The order at the end
 * matters: the players stop first, Verify asks the live server for archives and scores, and only
 * once the server is dead do EventsLost and Whole read the store directly.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

// Kills the API server (SIGKILL) again and again while players upload archives, save scores and
// post events, restarts it, and at the end checks that every write the server acknowledged is
// there and that the database is whole. Usage:
//   dotnet run -c Release --project bench/Cascade.Bench.Kill -- [--kills N] [--players N] [--store sqlite,sqlite normal sync,postgresql] [--postgres CONNECTION] [--out FILE.md]

var inv = CultureInfo.InvariantCulture;
int kills = 20, players = 32;
string? postgres = Environment.GetEnvironmentVariable("CASCADE_TEST_POSTGRES"), outFile = null;
var stores = new List<string> { "sqlite", "sqlite normal sync", "postgresql" };
// Options come in name and value pairs, so the loop steps by two; a last name with no value after
// it is not looked at.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--kills": kills = int.Parse(args[i + 1], inv); break;
        case "--players": players = int.Parse(args[i + 1], inv); break;
        // Names are matched exactly and not trimmed, so the list takes no space after a comma.
        // RunAsync treats a name other than "postgresql" and "sqlite normal sync" as SQLite with
        // the server's defaults.
        case "--store": stores = args[i + 1].Split(',').ToList(); break;
        case "--postgres": postgres = args[i + 1]; break;
        case "--out": outFile = args[i + 1]; break;
        default: Console.Error.WriteLine("usage: Cascade.Bench.Kill [--kills N] [--players N] [--store sqlite,sqlite normal sync,postgresql] [--postgres CONNECTION] [--out FILE.md]"); return 2;
    }
}
// Remove is true only if the store was in the list, so the message appears only when a run is
// really dropped.
if (string.IsNullOrEmpty(postgres) && stores.Remove("postgresql"))
    Console.WriteLine("PostgreSQL skipped: no --postgres CONNECTION and no CASCADE_TEST_POSTGRES");

var rows = new List<string>();
int failures = 0;
foreach (var store in stores)
{
    // Stores run one after another, so they do not compete for the processor and disk.
    var r = await Probe.RunAsync(store, postgres, kills, players);
    // The nine cells must keep the order of the table header in the report below.
    string row = $"| {store} | {r.Kills} | {r.Players} | {r.Archives} | {r.Scores} | {r.Events} | {r.Lost} | {(r.Whole ? "yes" : "NO: " + r.WholeDetail)} | {r.Seconds:0} |";
    Console.WriteLine(row);
    foreach (var line in r.Problems.Take(10)) Console.WriteLine("  " + line);
    rows.Add(row);
    if (r.Lost > 0 || !r.Whole) failures++;
}
// Keeps the first three fields, the 1, 5 and 15 minute averages. It is read after the runs, so it
// includes the load they made. The path exists on Linux only.
string load = File.ReadAllText("/proc/loadavg").Split(' ').Take(3).Aggregate((a, b) => a + " " + b);
if (outFile != null)
    File.WriteAllText(outFile, $"""
        # Killing the API server during writes

        The server runs as a process of its own (the built Cascade.Server, defaults; "sqlite normal
        sync" with `--sqlite-sync normal`). {players} players on
        loopback each upload their archive on the gzip channel (a new version each time, holding a key
        named after that version), save a rising score on one board of a few provinces, and post level
        events with a sequence number, as fast as the server answers. After a random 0.2-1.5 s the
        server is killed with SIGKILL, started again over the same data, and the players go on. At the
        end every acknowledged write (an answer of code 200) is looked for: the archive version with its
        key, a score at least the last one acknowledged, the event by its number. "Whole": SQLite's
        integrity check is ok, and on every store the province totals agree with the scores (players and
        sums), which they only do when no save was half kept.

        Machine: {Environment.ProcessorCount} logical processors, load average {load}, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.

        | store | kills | players | acknowledged archive versions | acknowledged scores | acknowledged events | lost | whole | seconds |
        |---|---:|---:|---:|---:|---:|---:|---|---:|
        {string.Join("\n", rows)}

        Run: `bash bench/Cascade.Bench.Kill/run.sh` (starts and stops a throwaway PostgreSQL cluster), or
        `dotnet run -c Release --project bench/Cascade.Bench.Kill -- --out bench/Cascade.Bench.Kill/RESULTS.md [--postgres CONNECTION]`.

        """);
// Exit code 0 means that no store lost a write or failed its checks, 1 that at least one did, and
// 2, above, a wrong option.
return failures == 0 ? 0 : 1;

/// <summary>
/// Scores counts acknowledged saves, not players. Lost adds up missing archive versions, players
/// whose kept score is too low, and missing events. WholeDetail is empty when Whole is true.
/// </summary>
sealed record Outcome(int Kills, int Players, long Archives, long Scores, long Events, long Lost, bool Whole, string WholeDetail, double Seconds, List<string> Problems);

static class Probe
{
    /// <summary>
    /// A null connection stands for SQLite from here on: it decides the server's arguments, what
    /// Open opens and whether Whole runs the integrity check. The finally block removes the
    /// database and directory even when a step throws.
    /// </summary>
    public static async Task<Outcome> RunAsync(string store, string? postgres, int kills, int players)
    {
        var watch = Stopwatch.StartNew();
        string dir = Path.Combine(Path.GetTempPath(), "cascade-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string? database = null, connection = null;
        if (store == "postgresql")
        {
            // An identifier cannot be a query parameter, so the name goes into the SQL text. It
            // holds only lowercase letters, underscores and hex digits and so needs no quoting.
            database = "cascade_kill_" + Guid.NewGuid().ToString("N")[..10];
            await Admin(postgres!, $"CREATE DATABASE {database}");
            connection = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = database }.ToString();
        }
        int port = FreePort();
        string baseUrl = $"http://127.0.0.1:{port}/";
        var acked = new Acknowledged();
        var problems = new List<string>();
        try
        {
            // The 10 second timeout turns a request that hangs into a TaskCanceledException, which
            // Player and Start catch and treat as a server that is not there.
            using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(30) }) { Timeout = TimeSpan.FromSeconds(10) };
            string[] extra = store == "sqlite normal sync" ? ["--sqlite-sync", "normal"] : [];
            var server = await Start(dir, port, connection, extra, http, baseUrl);
            using var stop = new CancellationTokenSource();
            var load = Enumerable.Range(0, players).Select(p => Task.Run(() => Player(http, baseUrl, "k" + p, acked, stop.Token))).ToArray();
            // The fixed seed gives each store the same series of pauses, from 200 to 1499 ms,
            // which keeps the rows comparable.
            var random = new Random(7);
            for (int k = 0; k < kills; k++)
            {
                await Task.Delay(200 + random.Next(1300));
                server.Kill();
                // The old process must be gone before the next one starts, because both use the
                // same port and data directory.
                await server.WaitForExitAsync();
                server.Dispose();
                server = await Start(dir, port, connection, extra, http, baseUrl);
            }
            // Leaves the players time to write to the last restarted server before they are told
            // to stop.
            await Task.Delay(500);
            stop.Cancel();
            // Each player finishes its current round first, so nothing is added to acked while it
            // is being checked.
            await Task.WhenAll(load);
            long lost = await Verify(http, baseUrl, acked, problems);
            // Verify needed the server; the direct reads below need it gone, so that nothing else
            // is changing the store.
            server.Kill();
            await server.WaitForExitAsync();
            await using var db = await Open(dir, connection);
            lost += await EventsLost(db, acked, problems);
            var (whole, detail) = await Whole(db, connection == null);
            return new Outcome(kills, players, acked.Archives.Count, acked.ScoreSaves, acked.Events.Count, lost, whole, detail, watch.Elapsed.TotalSeconds, problems);
        }
        finally
        {
            if (database != null)
            {
                // Closes the idle pooled connections this process still has to the database. FORCE
                // then ends sessions that remain on the server side, since a database in use
                // cannot be dropped.
                Npgsql.NpgsqlConnection.ClearAllPools();
                await Admin(postgres!, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private sealed class Acknowledged
    {
        public ConcurrentBag<(string player, long version)> Archives { get; } = [];
        /// <summary>
        /// Holds each player's last acknowledged score. Only that player's task writes the key and
        /// its scores only rise, so a plain assignment keeps the highest.
        /// </summary>
        public ConcurrentDictionary<string, long> Scores { get; } = new();

        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public long ScoreSaves;
        public ConcurrentBag<(string player, long seq)> Events { get; } = [];
    }

    /// <summary>
    /// Repeats archive, score, event until stopped. The token is checked only between rounds and is
    /// not passed to the requests, so a write under way at the stop still gets its answer recorded.
    /// </summary>
    private static async Task Player(HttpClient http, string baseUrl, string player, Acknowledged acked, CancellationToken stop)
    {
        long version = 0, score = 0, seq = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // A version the server did not acknowledge may still have landed; the next one is always higher.
                version++;
                // An exception here skips the score and event of this round. If version 5 is cut
                // off by a kill, it is not recorded, and the next round sends 6.
                if (await SaveArchive(http, baseUrl, player, version)) acked.Archives.Add((player, version));
                score++;
                // A player's province stays the same within one process, while the city follows
                // the score: 4 gives c1, 5 gives c2, 6 gives c0. Successive saves thus name
                // different cities, which puts the per-city totals in Whole to the test.
                if (await Post(http, baseUrl, player, "mini/archives/saveRankArchive", new JsonObject
                    {
                        ["rankContents"] = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{{\"1\":{score}}}")),
                        ["province"] = "p" + (player.GetHashCode(StringComparison.Ordinal) & 3), ["city"] = "c" + (score % 3),
                    }.ToJsonString()))
                {
                    acked.Scores[player] = score;
                    Interlocked.Increment(ref acked.ScoreSaves);
                }
                seq++;
                // EventsLost reads seq back from the stored body, so the field must keep its name
                // and stay a number.
                if (await Post(http, baseUrl, player, "mini/events/levelRecord", $"{{\"level\":\"{seq}\",\"seq\":{seq}}}")) acked.Events.Add((player, seq));
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
            {
                // The server is down: this write was not acknowledged. Wait a moment for it to be back.
                await Task.Delay(20, CancellationToken.None);
            }
        }
    }

    private static HttpRequestMessage Request(HttpMethod method, string url, string player)
    {
        var r = new HttpRequestMessage(method, url);
        // The queries in EventsLost and Whole filter on game 'kill', so this value and theirs must
        // change together.
        r.Headers.TryAddWithoutValidation("umid", "kill");
        r.Headers.TryAddWithoutValidation("openid", player);
        return r;
    }

    /// <summary>
    /// HTTP status 200 alone is not enough: the body must also begin with exactly this text, so
    /// code has to be the first property with no white space before it. Another code in a 200
    /// answer does not count as acknowledged.
    /// </summary>
    private static async Task<bool> Acknowledges(HttpResponseMessage response) =>
        response.StatusCode == HttpStatusCode.OK && (await response.Content.ReadAsStringAsync()).StartsWith("{\"code\":200,", StringComparison.Ordinal);

    private static async Task<bool> Post(HttpClient http, string baseUrl, string player, string path, string json)
    {
        using var r = Request(HttpMethod.Post, baseUrl + path, player);
        r.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(r);
        return await Acknowledges(response);
    }

    private static async Task<bool> SaveArchive(HttpClient http, string baseUrl, string player, long version)
    {
        string content = new JsonObject { ["v" + version] = $"{{\"t\":1,\"k\":\"v{version}\",\"v\":{version}}}" }.ToJsonString();
        using var packed = new MemoryStream();
        // The inner using ends before ToArray is called, because GZipStream writes its last block
        // and trailer on disposal. The true argument leaves the memory stream open.
        using (var gz = new GZipStream(packed, CompressionLevel.Fastest, true)) gz.Write(Encoding.UTF8.GetBytes(content));
        using var r = Request(HttpMethod.Post, baseUrl + "mini/archives/mongoSaveArchives", player);
        r.Headers.TryAddWithoutValidation("archivesVersion", version.ToString(CultureInfo.InvariantCulture));
        r.Content = new ByteArrayContent(packed.ToArray());
        using var response = await http.SendAsync(r);
        return await Acknowledges(response);
    }

    /// <summary>
    /// Asks for each acknowledged archive version, not just the newest, and for each player's score
    /// once. Request errors are not caught here, so they end the run instead of counting as losses.
    /// </summary>
    private static async Task<long> Verify(HttpClient http, string baseUrl, Acknowledged acked, List<string> problems)
    {
        long lost = 0;
        foreach (var (player, version) in acked.Archives)
        {
            using var r = Request(HttpMethod.Get, baseUrl + "mini/archives/getArchivesCategory?archivesVersion=" + version, player);
            using var response = await http.SendAsync(r);
            var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync());
            string content = (int?)reply?["code"] == 200 ? Encoding.UTF8.GetString(Convert.FromBase64String((string)reply!["data"]!["archivesContent"]!)) : "";
            // The quotes are part of the search, so "v1" is not found in an archive that holds
            // only "v10". An answer with another code left content empty and counts as lost.
            if (!content.Contains($"\"v{version}\"", StringComparison.Ordinal))
            {
                lost++;
                problems.Add($"archive {player} version {version} acknowledged but not kept");
            }
        }
        foreach (var (player, value) in acked.Scores)
        {
            using var r = Request(HttpMethod.Get, baseUrl + "mini/archives/getRankArchive?paramId=1", player);
            using var response = await http.SendAsync(r);
            var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync());
            long kept = long.Parse((string?)reply?["data"]?["userInfo"]?["value"] ?? "0", CultureInfo.InvariantCulture);
            // A higher kept score is fine: if 7 was acknowledged and 8 landed before a kill cut
            // off its answer, 8 is kept against 7. A missing score reads as 0 and counts as lost.
            if (kept < value)
            {
                lost++;
                problems.Add($"score of {player}: {value} acknowledged, {kept} kept");
            }
        }
        return lost;
    }

    private static async Task<System.Data.Common.DbConnection> Open(string dir, string? connection)
    {
        System.Data.Common.DbConnection c = connection == null
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, "cascade-server.db"))
            : new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        return c;
    }

    private static async Task<List<object[]>> Rows(System.Data.Common.DbConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<object[]>();
        while (await r.ReadAsync())
        {
            var row = new object[r.FieldCount];
            r.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Compares in one direction only: stored events that were not acknowledged are ignored, and
    /// the set folds duplicates into one.
    /// </summary>
    private static async Task<long> EventsLost(System.Data.Common.DbConnection db, Acknowledged acked, List<string> problems)
    {
        var kept = new HashSet<(string, long)>();
        foreach (var row in await Rows(db, "SELECT player, body FROM events WHERE game = 'kill' AND kind = 'levelRecord'"))
            kept.Add(((string)row[0], (long)JsonNode.Parse((string)row[1])!["seq"]!));
        long lost = 0;
        foreach (var e in acked.Events)
            if (!kept.Contains(e))
            {
                lost++;
                problems.Add($"event {e.player} #{e.seq} acknowledged but not kept");
            }
        return lost;
    }

    /// <summary>
    /// Brings numbers from both providers to one type, as PostgreSQL returns SUM over bigint as a
    /// decimal and SQLite returns a long. Otherwise equal values could be formatted differently in
    /// Whole.
    /// </summary>
    private static long L(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns only once the health address answers 200, so the kill delay in RunAsync counts from
    /// a server that is up.
    /// </summary>
    private static async Task<Process> Start(string dir, int port, string? connection, string[] extra, HttpClient http, string baseUrl)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cascade.Server.dll"));
        foreach (var a in new[] { "--data-dir", dir, "--port", port.ToString(CultureInfo.InvariantCulture), "--no-admin" }) start.ArgumentList.Add(a);
        if (connection != null) { start.ArgumentList.Add("--postgres"); start.ArgumentList.Add(connection); }
        foreach (var a in extra) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        // The output is thrown away but must be read: with a redirected pipe that nobody empties,
        // the server would block once the pipe is full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Up to 300 tries with 50 ms between them, about 15 seconds plus the time of the requests.
        // A process that has already exited ends the wait at once.
        for (int i = 0; i < 300; i++)
        {
            try
            {
                using var r = await http.GetAsync(baseUrl + "health");
                if (r.StatusCode == HttpStatusCode.OK) return p;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { }
            if (p.HasExited) throw new InvalidOperationException("the server did not start: exit code " + p.ExitCode);
            await Task.Delay(50);
        }
        throw new InvalidOperationException("the server did not answer its health check");
    }

    /// <summary>
    /// Returns at the first check that fails, with its reason.
    /// </summary>
    private static async Task<(bool whole, string detail)> Whole(System.Data.Common.DbConnection db, bool sqlite)
    {
        if (sqlite && (string)(await Rows(db, "PRAGMA integrity_check"))[0][0] != "ok") return (false, "the integrity check failed");
        // Each save changes a score and its totals in one transaction: half a save shows as totals that disagree.
        var scores = (await Rows(db, "SELECT province, city, COUNT(*), SUM(value) FROM scores WHERE game = 'kill' AND board = '1' GROUP BY province, city ORDER BY province, city"))
            .Select(r => $"{r[0]}/{r[1]}:{L(r[2])}:{L(r[3])}");
        var totals = (await Rows(db, "SELECT province, city, players, total FROM province_totals WHERE game = 'kill' AND board = '1' ORDER BY province, city"))
            .Select(r => $"{r[0]}/{r[1]}:{L(r[2])}:{L(r[3])}");
        // Both lists are in the same order, so they can be compared item by item; two players in
        // p1/c2 with scores 5 and 8 give "p1/c2:2:13" on each side. A totals row left with 0
        // players also counts as a disagreement, because GROUP BY yields no group for an empty
        // city.
        if (!scores.SequenceEqual(totals)) return (false, $"province totals [{string.Join(" ", totals)}] disagree with the scores [{string.Join(" ", scores)}]");
        // Every archive head is its newest version.
        var heads = await Rows(db, "SELECT COUNT(*) FROM archive_heads h WHERE h.game = 'kill' AND h.version <> (SELECT MAX(v.version) FROM archive_versions v WHERE v.game = h.game AND v.player = h.player)");
        if (L(heads[0][0]) != 0) return (false, $"{L(heads[0][0])} archive heads are not their newest version");
        return (true, "");
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The listener is closed again so
    /// that the server can bind that number, which stays the same across restarts and keeps baseUrl
    /// valid.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Connects with the caller's own connection string, not the test database's, since PostgreSQL
    /// cannot drop the database a session is connected to. No transaction is opened, because CREATE
    /// and DROP DATABASE are refused inside one.
    /// </summary>
    private static async Task Admin(string connection, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
