using System.Globalization;
using System.Text;
using Cascade.Server;

namespace Cascade.Fuzz;

/// <summary>
/// The long run against the API server: thousands of hostile requests a path, over SQLite and (with
/// CASCADE_TEST_POSTGRES or --postgres) over PostgreSQL. Fails on any 500, hang or reply that is not
/// the contract's shape. Usage:
///   dotnet run -c Release --project bench/Cascade.Fuzz -- --server [--cases N] [--seed S] [--hang SECONDS] [--postgres CONNECTION] [--out FILE.md]
/// </summary>
internal static class ServerRun
{
    public static async Task<int> MainAsync(string[] args)
    {
        int cases = 3000, seed = 1;
        double hang = 10;
        string? outPath = null, postgres = Environment.GetEnvironmentVariable("CASCADE_TEST_POSTGRES");
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--cases": cases = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--hang": hang = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--postgres": postgres = args[i + 1]; break;
                case "--out": outPath = args[i + 1]; break;
            }
        }
        var rows = new StringBuilder();
        int failures = 0;
        var stores = new List<string> { "sqlite" };
        if (!string.IsNullOrEmpty(postgres)) stores.Add("postgresql");
        else Console.WriteLine("PostgreSQL skipped: no --postgres CONNECTION and no CASCADE_TEST_POSTGRES");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        foreach (var store in stores)
        {
            string dir = Path.Combine(Path.GetTempPath(), "cascade-fuzz-server-" + Guid.NewGuid().ToString("N"));
            string? database = null;
            var options = new ApiServerOptions { DataDir = dir, Port = 0 };
            if (store == "postgresql")
            {
                database = "cascade_fuzz_" + Guid.NewGuid().ToString("N")[..10];
                await Admin(postgres!, $"CREATE DATABASE {database}");
                options.PostgresConnection = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = database }.ToString();
            }
            try
            {
                var log = new List<string>();
                await using (var server = await ApiServerHost.StartAsync(options, line => { lock (log) log.Add(line); }))
                {
                    var results = await ServerFuzz.RunAsync(server.BaseUrl, cases, seed, options.MaxBodyBytes, TimeSpan.FromSeconds(hang));
                    foreach (var r in results)
                    {
                        string line = $"| {store} | {r.Name} | {r.Cases} | {r.Taken} | {r.Refused} | {r.Failures.Count} | {r.Hangs} | {r.MaxMs:0.0} |";
                        Console.WriteLine(line);
                        rows.AppendLine(line);
                        failures += r.Failures.Count;
                        foreach (var f in r.Failures.Take(5)) Console.WriteLine("  " + f);
                    }
                }
                // What the server itself logged (its faults, with their stacks) goes beside the failures.
                lock (log)
                    foreach (var line in log.Where(l => !l.StartsWith("Cascade.Server listening", StringComparison.Ordinal)).Take(10))
                        Console.WriteLine("  server: " + line);
            }
            finally
            {
                if (database != null)
                {
                    Npgsql.NpgsqlConnection.ClearAllPools();
                    await Admin(postgres!, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
                }
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        watch.Stop();
        string summary = $"{failures} failures (500s, hangs, replies not in the contract's shape) in {watch.Elapsed.TotalSeconds:0.0} s.";
        Console.WriteLine(summary);
        if (outPath != null)
        {
            string load = File.ReadAllText("/proc/loadavg").Split(' ').Take(3).Aggregate((a, b) => a + " " + b);
            File.WriteAllText(outPath, $"""
                # Fuzzing the API server

                Machine: {Environment.ProcessorCount} logical processors, load average {load}, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.
                Run with `dotnet run -c Release --project bench/Cascade.Fuzz -- --server --cases {cases} --seed {seed} --out bench/Cascade.Fuzz/RESULTS-server.md`
                (PostgreSQL from CASCADE_TEST_POSTGRES, as `.ci/postgres.sh` pg_start sets it). A hang is a request without an answer in {hang:0} s.

                Every path of the contract (and the data server, and unknown paths) gets hostile requests
                made from valid ones: damaged and mistyped JSON, members given half characters (lone
                surrogate escapes), NUL, numbers past 64 bits, deep nesting, oversized bodies and a gzip bomb,
                damaged Base64 and gzip carriers, traversal and injection strings in bodies, headers and the
                query. A failure is a 5xx, a hang, or a reply that is not a JSON object of an integer `code`
                (the HTTP status when that is an error), a text `msg` and `data` (the gzip channel's download:
                gzip of its record). "Taken" are 2xx answers, "refused" 4xx answers in the reply's shape. A
                NUL in the path is refused by the HTTP layer itself with an empty 400, which counts as refused.

                | Store | Path | Cases | Taken | Refused | Failures | Hangs | Slowest (ms) |
                |---|---|---:|---:|---:|---:|---:|---:|
                {rows.ToString().TrimEnd()}

                {summary}

                """.Replace("\n                ", "\n"));
        }
        return failures == 0 ? 0 : 1;
    }

    private static async Task Admin(string connection, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
