using System.Net;
using System.Net.Sockets;
using Cascade.Engine;

namespace Cascade.Gallery;

/// <summary>
/// A picture server on 127.0.0.1 at a free port, started when the gallery first asks for a
/// remote picture: it serves one picture drawn in code at "/gallery/cascade.png". Should no
/// port open, the picture is written under the data folder and read as a "file://" address.
/// </summary>
internal static class PictureServer
{
    public const string PicturePath = "gallery/cascade.png";
    private static HttpListener? _listener;
    private static string? _address;
    private static readonly Lazy<byte[]> Picture = new(() => Draw().EncodePng());

    /// <summary>The picture's address: on the local server, or the file under the data folder.</summary>
    public static string PictureAddress()
    {
        if (_address != null) return _address;
        try
        {
            _address = Start() + PicturePath;
        }
        catch (Exception ex) when (ex is HttpListenerException or SocketException or PlatformNotSupportedException)
        {
            Log.Warning("gallery picture server: " + ex.Message + "; the picture is read from the data folder");
            var file = Path.Combine(App.PersistentDataPath, "gallery", "cascade.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Picture.Value);
            _address = new Uri(file).AbsoluteUri;
        }
        return _address;
    }

    /// <summary>Tried first, so the picture keeps its address (and its disk cache file) from one start to the next.</summary>
    public const int PreferredPort = 8781;

    private static string Start()
    {
        HttpListener listener;
        string prefix;
        try
        {
            (listener, prefix) = Listen(PreferredPort);
        }
        catch (HttpListenerException)
        {
            (listener, prefix) = Listen(FreePort());
        }
        _listener = listener;
        new Thread(Serve) { IsBackground = true, Name = "gallery picture server" }.Start();
        Log.Info("gallery picture server on " + prefix);
        return prefix;
    }

    private static (HttpListener, string) Listen(int port)
    {
        var prefix = $"http://127.0.0.1:{port}/";
        var listener = new HttpListener();
        listener.Prefixes.Add(prefix);
        listener.Start();
        return (listener, prefix);
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static void Serve()
    {
        var listener = _listener!;
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = listener.GetContext(); }
            catch (Exception) { return; }
            try
            {
                bool found = context.Request.Url?.AbsolutePath == "/" + PicturePath;
                var body = found ? Picture.Value : "no such picture"u8.ToArray();
                context.Response.StatusCode = found ? 200 : 404;
                context.Response.ContentType = found ? "image/png" : "text/plain";
                context.Response.ContentLength64 = body.Length;
                context.Response.OutputStream.Write(body);
                context.Response.Close();
            }
            catch (Exception) { context.Response.Abort(); }
        }
    }

    /// <summary>A sky gradient with a container of balls pouring into a picker.</summary>
    private static Texture Draw()
    {
        const int w = 480, h = 320;
        var t = new Texture(w, h, "cascade");
        var top = new Color(0.35f, 0.6f, 0.95f);
        var bottom = new Color(0.75f, 0.9f, 1f);
        for (int y = 0; y < h; y++)
        {
            float k = y / (float)(h - 1);
            var c = new Color(bottom.R + (top.R - bottom.R) * k, bottom.G + (top.G - bottom.G) * k, bottom.B + (top.B - bottom.B) * k, 1);
            for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        }
        var rng = new Random(12);
        var palette = new[] { new Color(0.95f, 0.35f, 0.35f), new Color(1f, 0.8f, 0.2f), new Color(0.3f, 0.8f, 0.45f), new Color(0.6f, 0.4f, 0.9f) };
        for (int i = 0; i < 70; i++)
        {
            int cx = 240 + (int)((rng.NextDouble() - 0.5) * (40 + i * 4));
            int cy = 280 - i * 3;
            Disc(t, cx, cy, 9, palette[i % palette.Length]);
        }
        for (int x = 130; x < 350; x++)
            for (int y = 20; y < 40; y++) t.SetPixel(x, y, new Color(0.93f, 0.55f, 0.25f));
        return t;
    }

    private static void Disc(Texture t, int cx, int cy, int r, Color c)
    {
        for (int y = -r; y <= r; y++)
            for (int x = -r; x <= r; x++)
                if (x * x + y * y <= r * r) t.SetPixel(cx + x, cy + y, c);
    }
}
