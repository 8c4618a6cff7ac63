using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Cascade.TestSupport;

/// <summary>A request as the test server received it.</summary>
public sealed record ReceivedRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// A real HTTP server on 127.0.0.1 at a free port. It records what it receives and answers with
/// whatever the test's responder says (default: 200 "ok").
/// </summary>
public sealed class TestServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Thread _thread;

    public TestServer()
    {
        Port = FreePort();
        BaseAddress = $"http://127.0.0.1:{Port}/";
        _listener.Prefixes.Add(BaseAddress);
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "test http server" };
        _thread.Start();
    }

    public int Port { get; }
    public string BaseAddress { get; }
    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    /// <summary>Decides each reply: status code and body text.</summary>
    public Func<ReceivedRequest, (int Status, string Body)> Responder { get; set; } = _ => (200, "ok");

    /// <summary>When set, decides each reply as raw bytes instead (pictures).</summary>
    public Func<ReceivedRequest, (int Status, byte[] Body)>? BytesResponder { get; set; }

    /// <summary>A port on which nobody listens.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = _listener.GetContext();
            }
            catch (Exception)
            {
                return;
            }
            ThreadPool.QueueUserWorkItem(_ => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        try
        {
            var body = new MemoryStream();
            context.Request.InputStream.CopyTo(body);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? name in context.Request.Headers.AllKeys)
                if (name != null)
                    headers[name] = context.Request.Headers[name] ?? "";
            var received = new ReceivedRequest(context.Request.HttpMethod, context.Request.RawUrl ?? "", headers, body.ToArray());
            Received.Enqueue(received);
            var (status, bytes) = BytesResponder?.Invoke(received) ?? Text(Responder(received));
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception)
        {
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    private static (int, byte[]) Text((int Status, string Body) reply) => (reply.Status, System.Text.Encoding.UTF8.GetBytes(reply.Body));

    public void Dispose()
    {
        // Close alone: a Stop before it unbinds the port once more, which first binds it again
        // (and fails now and then, as another server may hold the port by then).
        _listener.Close();
    }
}
