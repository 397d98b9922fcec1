using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvane.Engine.Tests;

/// <summary>A raw TCP server on 127.0.0.1 that sends the same bytes to every connection and closes it.</summary>
internal sealed class RawTcpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public RawTcpServer(byte[] reply)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync();
                }
                catch (Exception)
                {
                    return;
                }
                using (client)
                {
                    var stream = client.GetStream();
                    // Read the request head before answering, so the client sees the reply, not a reset.
                    var buffer = new byte[4096];
                    var head = new StringBuilder();
                    while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        var n = await stream.ReadAsync(buffer);
                        if (n == 0)
                            break;
                        head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    await stream.WriteAsync(reply);
                    client.Client.Shutdown(SocketShutdown.Both);
                }
            }
        });
    }

    public int Port { get; }

    public void Dispose() => _listener.Stop();
}

internal static class FreePort
{
    /// <summary>A port nothing listens on at the moment of the call.</summary>
    public static int Next()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
