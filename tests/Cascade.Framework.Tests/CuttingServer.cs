/*
 * Accepts one connection at a time on a background thread, reads the request, sends a reply
 * shorter than its stated length and closes. The loop runs until Dispose stops the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cascade.Framework.Tests;

/// <summary>
/// A server on 127.0.0.1 that promises a body of 100000 bytes, sends a few, and drops the
/// connection: a reply cut off in the middle.
/// </summary>
internal sealed class CuttingServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port. The real number is known only after Start, so
    /// Address is built after it.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public CuttingServer()
    {
        _listener.Start();
        Address = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        new Thread(Serve) { IsBackground = true, Name = "cutting server" }.Start();
    }

    public string Address { get; }

    private void Serve()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = _listener.AcceptSocket();
            }
            catch (Exception)
            {
                // Stopping the listener makes AcceptSocket throw, which is how the thread ends.
                return;
            }
            try
            {
                var buffer = new byte[8192];
                client.Receive(buffer);
                client.Send(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\npartial"));
                // A linger time of zero makes Close reset the connection instead of ending it in
                // the normal way.
                client.LingerState = new LingerOption(true, 0);
            }
            catch (SocketException)
            {
            }
            client.Close();
        }
    }

    public void Dispose() => _listener.Stop();
}
