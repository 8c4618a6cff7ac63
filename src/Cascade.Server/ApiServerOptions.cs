using System.Globalization;

namespace Cascade.Server;

/// <summary>
/// Settings of one server process. Every value has a default that serves a single machine; the
/// command line and the environment (names in <see cref="Usage"/>) override them.
/// </summary>
public sealed class ApiServerOptions
{
    /// <summary>Folder of the SQLite file, the online configuration and the served documents.</summary>
    public string DataDir { get; set; } = Path.Combine(Environment.CurrentDirectory, "server-data");

    /// <summary>Address to listen on; loopback unless the server is meant to be reached from outside.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 takes a free one.</summary>
    public int Port { get; set; } = 8780;

    /// <summary>
    /// Addresses to listen on as ASP.NET Core names them ("http://127.0.0.1:8780;http://[::1]:8780",
    /// "http://*:80"), in place of <see cref="Host"/> and <see cref="Port"/>; empty uses those two.
    /// </summary>
    public string Urls { get; set; } = "";

    /// <summary>Every address to listen on, the first being the one the server names as its own.</summary>
    public IReadOnlyList<(string host, int port)> Addresses()
    {
        if (Urls.Trim().Length == 0) return [(Host, Port)];
        var list = new List<(string, int)>();
        foreach (var url in Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            list.Add(ParseUrl(url) ?? throw new ArgumentException(UrlError(url)));
        return list;
    }

    private static string UrlError(string url) => $"--urls wants http:// addresses such as http://127.0.0.1:8780, not '{url}'";

    // "*" and "+" stand for every address, as in ASP.NET Core; the scheme must be http (the server holds no certificate).
    private static (string host, int port)? ParseUrl(string url)
    {
        const string scheme = "http://";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        string rest = url[scheme.Length..].TrimEnd('/');
        if (rest.Contains('/')) return null;
        int colon = rest.LastIndexOf(':');
        string host = rest;
        int port = 80;
        if (colon >= 0 && !rest.EndsWith(']'))
        {
            if (!int.TryParse(rest[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535) return null;
            host = rest[..colon];
        }
        host = host.Trim('[', ']');
        if (host is "*" or "+") host = "0.0.0.0";
        return host.Length == 0 ? null : (host, port);
    }

    /// <summary>A PostgreSQL connection string; empty keeps the SQLite file in the data folder.</summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>
    /// How the SQLite file reaches the disk: "full" (each commit is on the disk before its writes are
    /// answered, so not even a power cut loses an answered write) or "normal" (a commit is in the
    /// operating system's hands: a killed server loses nothing, a power cut may lose the last writes;
    /// several times the writes a second where the disk is slow to sync).
    /// </summary>
    public string SqliteSync { get; set; } = "full";

    /// <summary>How many server processes share the PostgreSQL database; each takes an equal share of its connections.</summary>
    public int Processes { get; set; } = 1;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 1 << 20;

    /// <summary>Largest unpacked gzip archive accepted, in bytes.</summary>
    public long MaxUnpackedBytes { get; set; } = 8 << 20;

    /// <summary>Entries of a board answered to the game.</summary>
    public int BoardSize { get; set; } = 100;

    /// <summary>
    /// BI applications and their signing keys, "appId=key" pairs separated by ";". The tracker's
    /// own default is an empty application id with an empty key, so that is known here, and so is
    /// the development application "mygame" with the key "mygame-dev-key" that the integration
    /// guide and its sample use. A server that takes real batches names its own.
    /// </summary>
    public string BiApps { get; set; } = "=;mygame=mygame-dev-key";

    /// <summary>
    /// Open ids that many installs share (the SDK's editor implementation sends one fixed id),
    /// separated by ";". An archive of one of them is kept per install, by the request's "uuid"
    /// header, so a fresh data folder does not restore another's archive. Empty by default.
    /// </summary>
    public string DeviceArchives { get; set; } = "";

    /// <summary>
    /// Key of the keyed hash that turns an identity-card number into the player's "pi"; empty makes
    /// one per data folder (kept in "identity.key"). Several processes sharing one database need the same key.
    /// </summary>
    public string IdentityKey { get; set; } = "";

    /// <summary>Whether the console at "/admin" is served (always to loopback callers only).</summary>
    public bool Admin { get; set; } = true;

    /// <summary>
    /// Whether the server owns its process and stops on Ctrl+C or SIGTERM. Off when it runs inside
    /// another program (the game, a test), which then decides when it stops.
    /// </summary>
    public bool OwnsProcess { get; set; }

    /// <summary>Log each request to the console.</summary>
    public bool Verbose { get; set; }

    public const string Usage =
        "usage: Cascade.Server [--data-dir PATH] [--host ADDRESS] [--port N] [--urls http://HOST:PORT;...] [--postgres CONNECTION] [--processes N] [--sqlite-sync full|normal] [--max-body BYTES] [--board-size N] [--bi-apps ID=KEY;...] [--device-archives OPENID;...] [--identity-key KEY] [--no-admin] [--verbose]\n" +
        "environment: ASPNETCORE_URLS, CASCADE_SERVER_DATA_DIR, CASCADE_SERVER_HOST, CASCADE_SERVER_PORT, CASCADE_SERVER_POSTGRES, CASCADE_SERVER_PROCESSES, CASCADE_SERVER_SQLITE_SYNC, CASCADE_SERVER_MAX_BODY, CASCADE_SERVER_BOARD_SIZE, CASCADE_SERVER_BI_APPS, CASCADE_SERVER_DEVICE_ARCHIVES, CASCADE_SERVER_IDENTITY_KEY";

    /// <summary>The BI applications as a map of id to key.</summary>
    public IReadOnlyDictionary<string, string> BiAppKeys()
    {
        var apps = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in BiApps.Split(';'))
        {
            if (pair.Length == 0) continue;
            int eq = pair.IndexOf('=');
            if (eq < 0) apps[pair] = "";
            else apps[pair[..eq]] = pair[(eq + 1)..];
        }
        return apps;
    }

    /// <summary>Options from the environment, then the command line; an error text when an option is wrong.</summary>
    public static (ApiServerOptions options, string? error, bool help) Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var o = new ApiServerOptions();
        string? error = null;
        // The address comes from the last source that names one: ASP.NET Core's variable, then ours, then the command line.
        void Set(string name, string? value)
        {
            if (value == null || error != null) return;
            switch (name)
            {
                case "data-dir": o.DataDir = Path.GetFullPath(value); break;
                case "urls":
                    o.Urls = value;
                    foreach (var url in value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        if (ParseUrl(url) == null) { error = UrlError(url); break; }
                    break;
                case "host": o.Host = value; o.Urls = ""; break;
                case "port":
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535) { o.Port = port; o.Urls = ""; }
                    else error = $"--port wants a port number, not '{value}'";
                    break;
                case "postgres": o.PostgresConnection = value; break;
                case "sqlite-sync":
                    if (value is "full" or "normal") o.SqliteSync = value;
                    else error = $"--sqlite-sync wants full or normal, not '{value}'";
                    break;
                case "processes":
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var processes) && processes is > 0 and <= 1000) o.Processes = processes;
                    else error = $"--processes wants 1 to 1000, not '{value}'";
                    break;
                case "max-body":
                    if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var max) && max >= 1024) o.MaxBodyBytes = max;
                    else error = $"--max-body wants a byte count of at least 1024, not '{value}'";
                    break;
                case "board-size":
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var size) && size is > 0 and <= 10000) o.BoardSize = size;
                    else error = $"--board-size wants 1 to 10000, not '{value}'";
                    break;
                case "bi-apps": o.BiApps = value; break;
                case "device-archives": o.DeviceArchives = value; break;
                case "identity-key": o.IdentityKey = value; break;
            }
        }
        Set("urls", environment("ASPNETCORE_URLS"));
        foreach (var name in new[] { "data-dir", "host", "port", "postgres", "processes", "sqlite-sync", "max-body", "board-size", "bi-apps", "device-archives", "identity-key" })
            Set(name, environment("CASCADE_SERVER_" + name.Replace('-', '_').ToUpperInvariant()));
        bool urls = false, hostOrPort = false;
        for (int i = 0; i < args.Count && error == null; i++)
        {
            string a = args[i];
            urls |= a == "--urls";
            hostOrPort |= a is "--host" or "--port";
            if (urls && hostOrPort) return (o, "give --urls or --host and --port, not both", false);
            switch (a)
            {
                case "-h" or "--help": return (o, null, true);
                case "--no-admin": o.Admin = false; break;
                case "--verbose": o.Verbose = true; break;
                case "--data-dir" or "--urls" or "--host" or "--port" or "--postgres" or "--processes" or "--sqlite-sync" or "--max-body" or "--board-size" or "--bi-apps" or "--device-archives" or "--identity-key":
                    if (i + 1 < args.Count) Set(a[2..], args[++i]);
                    else error = $"{a} needs a value";
                    break;
                default: error = $"unknown option '{a}'"; break;
            }
        }
        return (o, error, false);
    }
}
