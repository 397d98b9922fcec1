/*
 * Answers HTTP requests one at a time from a background task that starts in the constructor and
 * runs until Dispose stops the listener. Status and Body are read anew for each request, so a test
 * can change them between calls. Requests goes up before the reply is sent, so a client that has
 * its answer is already counted.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvane.Engine.Tests;

/// <summary>An HTTP server on a free loopback port answering every request with the status and body it holds.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public LoopbackServer()
    {
        // Port 0 lets the system choose a free port, which the HttpListener prefix must name. The
        // probe has to stop before the listener can bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    public int Status { get; set; } = 200;

    public string Body { get; set; } = "";

    /// <summary>
    /// A field, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Requests;

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Interlocked.Increment(ref Requests);
            var bytes = Encoding.UTF8.GetBytes(Body);
            context.Response.StatusCode = Status;
            await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync throw, which ends Serve. The wait after it is
        // bounded so that a stuck reply cannot hang the test run.
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
