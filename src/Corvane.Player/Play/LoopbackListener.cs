using System.Net;
using System.Net.Sockets;

namespace Corvane.Player.Play;

/// <summary>An HTTP listener on 127.0.0.1 and a port it picks, and the loop that hands it requests.</summary>
internal static class LoopbackListener
{
    public static (HttpListener Listener, int Port) Start()
    {
        // A port free a moment ago may be taken by the time it is bound; try a few.
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 4)
            {
                listener.Close();
            }
        }
    }

    /// <summary>Takes requests until the listener stops; each goes to the handler.</summary>
    public static async Task Serve(HttpListener listener, Func<HttpListenerContext, Task> handle)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            await handle(context);
        }
    }
}
