using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cascade.Framework.Tests;

/// <summary>
/// A TCP server on 127.0.0.1 that reads each request's head and then lets the test write whatever
/// bytes it likes back, well-formed or not: a server that misbehaves on purpose.
/// </summary>
internal sealed class RawServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _connections;

    public RawServer(Func<NetworkStream, CancellationToken, Task> reply)
    {
        _listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                Interlocked.Increment(ref _connections);
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            var stream = client.GetStream();
                            await ReadHead(stream);
                            await reply(stream, _stop.Token);
                        }
                        catch (Exception) { }
                    }
                });
            }
        });
    }

    public string BaseAddress { get; }

    /// <summary>Connections accepted so far (one per attempt).</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Writes a status line, headers and a body.</summary>
    public static async Task Write(NetworkStream stream, string head, byte[] body)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
        await stream.WriteAsync(body);
    }

    private static async Task ReadHead(NetworkStream stream)
    {
        // Requests in these tests carry no body; the head ends at the first empty line.
        var seen = new List<byte>();
        var one = new byte[1];
        while (await stream.ReadAsync(one) == 1)
        {
            seen.Add(one[0]);
            if (seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n')
                return;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
