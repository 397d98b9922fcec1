using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvane.Testing;

/// <summary>
/// Stands between an FTP client and a real server on loopback and plays the server's death: the control
/// connection is relayed line by line until the given occurrence of a command (counted over every session), which
/// is never passed on; both ends are closed there, as if the server had gone. Later sessions are relayed whole.
/// Passive data connections go to the server itself, which names its own port.
/// </summary>
public sealed class CuttingFtpProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly int _serverPort;
    private readonly string _verb;
    private readonly int _occurrence;
    private int _seen;
    private int _cut;

    public CuttingFtpProxy(int serverPort, string verb, int occurrence)
    {
        _serverPort = serverPort;
        _verb = verb;
        _occurrence = occurrence;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string BaseUrl => "ftp://127.0.0.1:" + Port;

    /// <summary>Whether the cut came.</summary>
    public bool HasCut => Volatile.Read(ref _cut) == 1;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => RelayAsync(client));
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using var _ = client;
        using var server = new TcpClient();
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, _serverPort, _stop.Token);
            var down = client.GetStream();
            var up = server.GetStream();
            var replies = up.CopyToAsync(down, _stop.Token);
            var line = new List<byte>();
            var buffer = new byte[4096];
            int n;
            while ((n = await down.ReadAsync(buffer, _stop.Token)) > 0)
            {
                for (var i = 0; i < n; i++)
                {
                    line.Add(buffer[i]);
                    if (buffer[i] != '\n')
                        continue;
                    var text = Encoding.ASCII.GetString([.. line]).TrimEnd('\r', '\n');
                    line.Clear();
                    if (IsCutHere(text))
                    {
                        // The server is gone before it reads the command: neither end hears another word.
                        client.Client.Close();
                        server.Client.Close();
                        return;
                    }
                    await up.WriteAsync(Encoding.ASCII.GetBytes(text + "\r\n"), _stop.Token);
                }
            }
            await replies;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // One end went away.
        }
    }

    private bool IsCutHere(string command)
    {
        if (HasCut || !(command == _verb || command.StartsWith(_verb + " ", StringComparison.Ordinal)))
            return false;
        if (Interlocked.Increment(ref _seen) != _occurrence)
            return false;
        Interlocked.Exchange(ref _cut, 1);
        return true;
    }
}
