using System.Net;
using System.Net.Sockets;

namespace Corvane.Testing;

public static class LoopbackPorts
{
    /// <summary>A loopback port nobody listens on: one the system just handed out and took back.</summary>
    public static int Closed()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
