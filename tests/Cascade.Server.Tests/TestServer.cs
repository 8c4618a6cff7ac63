using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;

namespace Cascade.Server.Tests;

/// <summary>Which store a test's server keeps its data in.</summary>
public abstract class StoreKind : IAsyncDisposable
{
    /// <summary>Why the store cannot be used here; none when it can.</summary>
    public abstract string? Unavailable { get; }

    /// <summary>Options for a server on a free loopback port over this store.</summary>
    public abstract Task<ApiServerOptions> OptionsAsync(string dataDir);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

public sealed class SqliteStoreKind : StoreKind
{
    public override string? Unavailable => null;

    public override Task<ApiServerOptions> OptionsAsync(string dataDir) => Task.FromResult(new ApiServerOptions { DataDir = dataDir, Port = 0 });
}

/// <summary>
/// A fresh database per test on the PostgreSQL named by CASCADE_TEST_POSTGRES (which .ci/run sets
/// after starting a throwaway cluster); without it the tests report themselves skipped.
/// </summary>
public sealed class PostgresStoreKind : StoreKind
{
    public const string Variable = "CASCADE_TEST_POSTGRES";

    private readonly string? _admin = Environment.GetEnvironmentVariable(Variable);
    private string? _database;

    public override string? Unavailable => string.IsNullOrEmpty(_admin) ? $"PostgreSQL store not tested: {Variable} is not set (.ci/run starts a cluster and sets it)" : null;

    public override async Task<ApiServerOptions> OptionsAsync(string dataDir)
    {
        if (_database == null)
        {
            _database = "cascade_test_" + Guid.NewGuid().ToString("N")[..12];
            await using var c = new NpgsqlConnection(_admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {_database}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var b = new NpgsqlConnectionStringBuilder(_admin) { Database = _database };
        return new ApiServerOptions { DataDir = dataDir, Port = 0, PostgresConnection = b.ToString() };
    }

    public override async ValueTask DisposeAsync()
    {
        if (_database == null) return;
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(_admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>A real server on 127.0.0.1 in a temporary data folder, and a client that speaks to it as the game does.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly StoreKind _store;
    private readonly Action<ApiServerOptions>? _adjust;

    private TestServer(StoreKind store, Action<ApiServerOptions>? adjust)
    {
        _store = store;
        _adjust = adjust;
        DataDir = Path.Combine(Path.GetTempPath(), "cascade-server-test-" + Guid.NewGuid().ToString("N"));
        Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8 }) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public string DataDir { get; }
    public HttpClient Http { get; }
    public ApiServerHost Host { get; private set; } = null!;
    public string BaseUrl => Host.BaseUrl;

    public static async Task<TestServer> StartAsync(StoreKind store, Action<ApiServerOptions>? adjust = null)
    {
        var t = new TestServer(store, adjust);
        await t.RestartAsync(first: true);
        return t;
    }

    /// <summary>Stops the server and starts a new process-equivalent over the same data.</summary>
    public async Task RestartAsync(bool first = false)
    {
        if (!first) await Host.DisposeAsync();
        var options = await _store.OptionsAsync(DataDir);
        _adjust?.Invoke(options);
        Host = await ApiServerHost.StartAsync(options);
    }

    /// <summary>A second server process-equivalent over the same store, as behind a load balancer; the caller disposes it.</summary>
    public async Task<ApiServerHost> StartAnotherAsync()
    {
        var options = await _store.OptionsAsync(DataDir);
        _adjust?.Invoke(options);
        return await ApiServerHost.StartAsync(options);
    }

    /// <summary>Runs SQL on the server's database behind its back (to set up an older schema).</summary>
    public async Task SqlAsync(string sql)
    {
        await using System.Data.Common.DbConnection c = Host.Options.PostgresConnection.Length > 0
            ? new NpgsqlConnection(Host.Options.PostgresConnection)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(DataDir, "cascade-server.db"));
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The SDK header set of one player.</summary>
    public static Dictionary<string, string> Player(string openId, string game = "game1") => new()
    {
        ["channel"] = "editor", ["platform"] = "4", ["umid"] = game, ["uuid"] = "uuid-" + openId, ["device"] = "", ["openid"] = openId, ["userTag"] = "",
    };

    public async Task<(HttpStatusCode status, JsonObject reply, string text)> SendAsync(HttpMethod method, string path, HttpContent? body = null, IDictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(method, BaseUrl + path) { Content = body };
        foreach (var (k, v) in headers ?? new Dictionary<string, string>())
            if (!request.Headers.TryAddWithoutValidation(k, v)) request.Content?.Headers.TryAddWithoutValidation(k, v);
        using var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        var reply = JsonNode.Parse(text) as JsonObject ?? throw new Xunit.Sdk.XunitException($"{path} answered no JSON object: {text}");
        return (response.StatusCode, reply, text);
    }

    public Task<(HttpStatusCode status, JsonObject reply, string text)> GetAsync(string path, IDictionary<string, string>? headers = null) =>
        SendAsync(HttpMethod.Get, path, null, headers);

    public Task<(HttpStatusCode status, JsonObject reply, string text)> PostJsonAsync(string path, string json, IDictionary<string, string>? headers = null) =>
        SendAsync(HttpMethod.Post, path, new StringContent(json, Encoding.UTF8, "application/json"), headers);

    /// <summary>Asserts a delivered success reply and returns its data.</summary>
    public static JsonNode? Ok((HttpStatusCode status, JsonObject reply, string text) r)
    {
        Assert.True(r.status == HttpStatusCode.OK, r.text);
        Assert.Equal(200, (int)r.reply["code"]!);
        Assert.True(r.reply.ContainsKey("msg"), r.text);
        return r.reply["data"];
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (Host != null) await Host.DisposeAsync();
        await _store.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
