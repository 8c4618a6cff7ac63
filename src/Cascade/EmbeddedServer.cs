using Cascade.Framework;
using Cascade.Server;

namespace Cascade;

/// <summary>
/// The makers' API server inside the program: by default a window run starts one on a free
/// loopback port (its SQLite file and online configuration in "server/" of the folder it is given,
/// the simulated phone's account folder, so that it outlives a fresh install of the game) and
/// points the framework at it, so a first run has every online feature. "--api-url" uses another
/// server instead, as does CASCADE_BASE_URL; "--offline" and headless runs start none.
/// </summary>
internal sealed class EmbeddedServer : IDisposable
{
    private readonly ApiServerHost _host;

    private EmbeddedServer(ApiServerHost host) => _host = host;

    public static EmbeddedServer? Start(CommandLine options, string folder)
    {
        if (options.ApiUrl != null)
        {
            string url = options.ApiUrl.EndsWith('/') ? options.ApiUrl : options.ApiUrl + "/";
            FrameworkConfig.BaseUrl = url;
            PointDataAt(url + "data/");
            return null;
        }
        // An address given in the environment is a server chosen on purpose; the framework already reads it.
        if (options.Offline || options.Headless || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CASCADE_BASE_URL"))) return null;
        try
        {
            var host = ApiServerHost.StartAsync(new ApiServerOptions { DataDir = Path.Combine(folder, "server"), Port = 0 },
                line => Engine.Log.Info("server: " + line)).GetAwaiter().GetResult();
            FrameworkConfig.BaseUrl = host.BaseUrl;
            PointDataAt(host.DataUrl);
            Terminal.Say($"API server on {host.BaseUrl} (console {host.BaseUrl}admin)");
            return new EmbeddedServer(host);
        }
        catch (Exception ex)
        {
            // The game plays without it; only the online features fail.
            Terminal.Warn($"the built-in API server did not start ({ex.Message}); online features are off");
            return null;
        }
    }

    // A data server given in the environment stays the one used.
    private static void PointDataAt(string url)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CASCADE_DATA_URL"))) FrameworkConfig.DataUrl = url;
    }

    public void Dispose() => _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
