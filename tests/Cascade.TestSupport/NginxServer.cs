using System.Diagnostics;
using System.Net.Sockets;

namespace Cascade.TestSupport;

/// <summary>
/// A real web server for the tests that need one as the game meets it: nginx serving the files of
/// a folder of its own on 127.0.0.1 at a free port, in the foreground as one process this fixture
/// starts and stops. Files under "slow/" go out at <see cref="SlowBytesPerSecond"/>.
/// <see cref="TryStart"/> gives none, with the reason, when nginx is not installed.
/// </summary>
public sealed class NginxServer : IDisposable
{
    /// <summary>The rate of the "slow/" folder, bytes a second.</summary>
    public const int SlowBytesPerSecond = 8 * 1024;

    private readonly Process _process;
    private readonly string _folder;

    private NginxServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
        BaseAddress = $"http://127.0.0.1:{port}/";
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseAddress { get; }

    /// <summary>The folder served at the root.</summary>
    public string Root => Path.Combine(_folder, "www");

    /// <summary>The nginx program, or none.</summary>
    public static string? Program() =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx" }
            .Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, "nginx")))
            .FirstOrDefault(File.Exists);

    /// <summary>A running server, or none with <paramref name="whyNot"/> saying why.</summary>
    public static NginxServer? TryStart(out string whyNot)
    {
        var program = Program();
        if (program == null)
        {
            whyNot = "nginx is not installed (Debian: apt-get install nginx-light)";
            return null;
        }
        whyNot = "";
        // A port found free may be taken before nginx binds it: try a few.
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var folder = Path.Combine(Path.GetTempPath(), "cascade-nginx-" + Guid.NewGuid().ToString("N"));
            var port = TestServer.FreePort();
            var server = Start(program, folder, port, out whyNot);
            if (server != null)
                return server;
            TryDelete(folder);
        }
        return null;
    }

    /// <summary>Puts a file at <paramref name="path"/> under the root ("a/b.png").</summary>
    public string Put(string path, byte[] bytes)
    {
        var file = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return BaseAddress + path;
    }

    private static NginxServer? Start(string program, string folder, int port, out string whyNot)
    {
        Directory.CreateDirectory(Path.Combine(folder, "www"));
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        var config = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(config, Config(folder, port));
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-p", folder + "/", "-c", config, "-e", Path.Combine(folder, "error.log") })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Ready once it accepts a connection; gone when it could not bind or read its settings.
        for (var i = 0; i < 500; i++)
        {
            if (process.HasExited)
                break;
            if (Accepts(port))
            {
                whyNot = "";
                return new NginxServer(process, folder, port);
            }
            Thread.Sleep(10);
        }
        var log = Path.Combine(folder, "error.log");
        whyNot = "nginx did not start: " + (File.Exists(log) ? File.ReadAllText(log).Trim() : "no error log");
        Stop(process);
        return null;
    }

    private static string Config(string folder, int port) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{folder}}/nginx.pid;
        error_log {{folder}}/error.log warn;
        events { worker_connections 64; }
        http {
            access_log off;
            client_body_temp_path {{folder}}/temp/body;
            proxy_temp_path {{folder}}/temp/proxy;
            fastcgi_temp_path {{folder}}/temp/fastcgi;
            uwsgi_temp_path {{folder}}/temp/uwsgi;
            scgi_temp_path {{folder}}/temp/scgi;
            types { image/png png; image/jpeg jpg jpeg; text/plain txt; }
            default_type application/octet-stream;
            server {
                listen 127.0.0.1:{{port}};
                root {{folder}}/www;
                location /slow/ { limit_rate {{SlowBytesPerSecond}}; }
            }
        }
        """;

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        Stop(_process);
        TryDelete(_folder);
    }
}
