using System.Net;
using Cascade.Server.Store;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;

namespace Cascade.Server;

/// <summary>What every endpoint shares: the settings, the store and the online configuration.</summary>
public sealed class ServerContext
{
    public required ApiServerOptions Options { get; init; }
    public required IServerStore Store { get; init; }
    public required OnlineConfig Config { get; init; }
    public required Action<string> Log { get; init; }
    public required byte[] IdentityKey { get; init; }
    public required IReadOnlyDictionary<string, string> BiApps { get; init; }

    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

/// <summary>
/// A running makers' API server. <see cref="StartAsync(ApiServerOptions, Action{string}?, CancellationToken)"/> opens
/// the store (migrating it), reads the online configuration and listens; the addresses to give the
/// game are <see cref="BaseUrl"/>, <see cref="DataUrl"/> and <see cref="BiUrl"/>.
/// </summary>
public sealed class ApiServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerContext _context;

    private ApiServerHost(WebApplication app, ServerContext context, int port)
    {
        _app = app;
        _context = context;
        Port = port;
        string host = context.Options.Addresses()[0].host;
        if (host is "0.0.0.0" or "::" or "*") host = "127.0.0.1";
        if (IPAddress.TryParse(host, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6) host = "[" + host + "]";
        BaseUrl = $"http://{host}:{port}/";
    }

    /// <summary>The listening port (the free one taken when the options asked for 0).</summary>
    public int Port { get; }

    /// <summary>The API server's base address, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>The data server's base address (privacy text, agreement pictures, other files), ending in "/".</summary>
    public string DataUrl => BaseUrl + "data/";

    /// <summary>The BI tracker's service address, without a trailing "/" (the tracker appends "/v1/track/" + app id).</summary>
    public string BiUrl => BaseUrl + "bi";

    public IServerStore Store => _context.Store;

    public OnlineConfig Config => _context.Config;

    public ApiServerOptions Options => _context.Options;

    /// <summary>Starts a server on 127.0.0.1 with the SQLite store in <paramref name="dataDir"/>; port 0 takes a free one.</summary>
    public static Task<ApiServerHost> StartAsync(string dataDir, int port = 0, Action<string>? log = null) =>
        StartAsync(new ApiServerOptions { DataDir = dataDir, Port = port }, log);

    public static async Task<ApiServerHost> StartAsync(ApiServerOptions options, Action<string>? log = null, CancellationToken ct = default)
    {
        log ??= _ => { };
        Directory.CreateDirectory(options.DataDir);
        IServerStore store = options.PostgresConnection.Length > 0
            ? new PostgresServerStore(options.PostgresConnection, options.Processes)
            : new SqliteServerStore(Path.Combine(options.DataDir, "cascade-server.db"), options.SqliteSync == "full");
        OnlineConfig? config = null;
        try
        {
            await store.MigrateAsync(ct);
            config = new OnlineConfig(options.DataDir, log);
            var context = new ServerContext
            {
                Options = options,
                Store = store,
                Config = config,
                Log = log,
                IdentityKey = IdentityCheck.Key(options.IdentityKey, options.DataDir),
                BiApps = options.BiAppKeys(),
            };
            var app = Build(context);
            await app.StartAsync(ct);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            int port = new Uri(address.Replace("*", "localhost").Replace("+", "localhost")).Port;
            log($"Cascade.Server listening on {address} ({store.Kind} store, data in {options.DataDir})");
            return new ApiServerHost(app, context, port);
        }
        catch
        {
            config?.Dispose();
            await store.DisposeAsync();
            throw;
        }
    }

    private static WebApplication Build(ServerContext context)
    {
        var options = context.Options;
        // The data folder also holds the store's database and log: a watch on it for settings files
        // would wake on every write they take, so the host reads its settings files once.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = options.DataDir,
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
        });
        builder.Logging.ClearProviders();
        if (!options.OwnsProcess) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        if (options.Verbose) builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Information);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            // The SDK's headers may carry non-ASCII text (share locations, tags).
            k.RequestHeaderEncodingSelector = _ => System.Text.Encoding.UTF8;
            foreach (var (host, port) in options.Addresses())
            {
                if (host is "0.0.0.0" or "*") k.Listen(IPAddress.Any, port);
                else if (host == "::") k.Listen(IPAddress.IPv6Any, port);
                else if (IPAddress.TryParse(host, out var ip)) k.Listen(ip, port);
                else if (host == "localhost") k.Listen(IPAddress.Loopback, port);
                else throw new ArgumentException($"the server listens on an IP address (or localhost), not '{host}'");
            }
        });
        var app = builder.Build();
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (RequestRefused r)
            {
                await Write(http, r.Status, r.Message);
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException b)
            {
                await Write(http, b.StatusCode, b.StatusCode == 413 ? $"the request body is larger than {options.MaxBodyBytes} bytes" : "bad request");
            }
            catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
            {
            }
            catch (Exception ex)
            {
                // The caller learns that it failed, never how: the details go to the log.
                context.Log($"{http.Request.Method} {http.Request.Path}: {ex}");
                await Write(http, 500, "server error");
            }
        });
        app.UseStatusCodePages(async s =>
        {
            var http = s.HttpContext;
            string msg = http.Response.StatusCode switch { 404 => "no such path", 405 => "method not allowed here", _ => "request refused" };
            http.Response.ContentType = "application/json; charset=utf-8";
            await http.Response.WriteAsync(Reply.Text(http.Response.StatusCode, msg, null));
        });
        GameEndpoints.Map(app, context);
        ArchiveEndpoints.Map(app, context);
        EventEndpoints.Map(app, context);
        BoardEndpoints.Map(app, context);
        BiEndpoint.Map(app, context);
        DataEndpoints.Map(app, context);
        if (options.Admin) AdminEndpoints.Map(app, context);
        return app;
    }

    // Inside another program the server leaves Ctrl+C and SIGTERM to it.
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken ct) => Task.CompletedTask;

        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }

    private static async Task Write(HttpContext http, int status, string msg)
    {
        if (http.Response.HasStarted) return;
        http.Response.Clear();
        http.Response.StatusCode = status;
        // The rest of a body too large to read is never read: the client must not send its next request on this connection.
        if (status == 413) http.Response.Headers.Connection = "close";
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(Reply.Text(status, msg, null));
    }

    /// <summary>Runs until the process is asked to stop.</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _context.Config.Dispose();
        await _context.Store.DisposeAsync();
    }
}
