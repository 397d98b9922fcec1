using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvane.Testing;

/// <summary>
/// A fake FTP server on 127.0.0.1 that a test scripts: the greeting's raw bytes (none: it never says a word) and
/// the reply to each command line (none: it stays silent). It counts the sessions opened and records the commands,
/// so a test can show that nothing was sent at all, or that a silent server got one session only.
/// </summary>
public sealed class ScriptedFtpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _commands = new();
    private readonly ConcurrentBag<TcpClient> _peers = [];
    private readonly byte[]? _greeting;
    private readonly Func<string, string?> _answer;
    private int _sessions;

    public ScriptedFtpServer(byte[]? greeting, Func<string, string?>? answer = null)
    {
        _greeting = greeting;
        _answer = answer ?? (_ => null);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // On the pool, never on the caller's context: a test body runs under xunit's context, which counts each
        // continuation posted to it and holds the test open until the host's loop has run it. The loop's last
        // continuation, after the listener stops, would come once that host is gone and keep the run waiting forever.
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>A server that accepts every connection and never answers.</summary>
    public static ScriptedFtpServer Silent() => new(null);

    /// <summary>A server that logs anyone in and answers the commands <paramref name="answer"/> knows.</summary>
    public static ScriptedFtpServer LoggingIn(Func<string, string?> answer) => new("220 ready\r\n"u8.ToArray(), line => line.Split(' ')[0] switch
    {
        "USER" => "331 password",
        "PASS" => "230 in",
        "TYPE" => "200 binary",
        "QUIT" => "221 bye",
        _ => answer(line),
    });

    public int Port { get; }

    public string BaseUrl => "ftp://127.0.0.1:" + Port;

    /// <summary>Sessions opened so far, one still waiting to be accepted included.</summary>
    public int Sessions => Volatile.Read(ref _sessions) + (_listener.Pending() ? 1 : 0);

    public IReadOnlyList<string> Commands => [.. _commands];

    /// <summary>Runs as each session is accepted, before its greeting: the point a test may move its clock at.</summary>
    public Action? OnSession { get; init; }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var peer in _peers)
            peer.Dispose();
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var peer = await _listener.AcceptTcpClientAsync(_stop.Token);
                Interlocked.Increment(ref _sessions);
                OnSession?.Invoke();
                _peers.Add(peer);
                _ = ServeAsync(peer);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task ServeAsync(TcpClient peer)
    {
        try
        {
            var stream = peer.GetStream();
            if (_greeting is null)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            await stream.WriteAsync(_greeting, _stop.Token);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            while (await reader.ReadLineAsync(_stop.Token) is { } line)
            {
                _commands.Enqueue(line);
                if (_answer(line) is { } reply)
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(reply + "\r\n"), _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }
}
