using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;
using System.Text.RegularExpressions;

namespace Corvane.Engine.Ftp;

/// <summary>
/// One FTP session over a control connection: greeting, optional explicit TLS, login, binary type, then
/// directory, delete and store commands, each data transfer over its own passive connection. Replies are read
/// whole (multi-line replies included); a negative reply or a broken connection is an <see cref="FtpException"/>.
/// Calls run one at a time; any thread may drive it.
/// </summary>
public sealed partial class FtpClient : IAsyncDisposable
{
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly TcpClient _control;
    private readonly string _host;
    private readonly FtpOptions _options;
    private Stream _stream;
    private readonly byte[] _buffer = new byte[4096];
    private int _bufferStart;
    private int _bufferEnd;

    // Masked wherever the server's text is shown: a server may echo what it was sent.
    private string _secret = "";

    private FtpClient(TcpClient control, string host, FtpOptions options)
    {
        _control = control;
        _host = host;
        _options = options;
        _stream = control.GetStream();
    }

    /// <summary>Whether the control connection (and so every data connection) runs over TLS.</summary>
    public bool IsEncrypted => _stream is SslStream;

    /// <summary>Connects, reads the greeting, switches to TLS when asked, logs in and selects binary transfers.</summary>
    public static async Task<FtpClient> ConnectAsync(string host, int port, string login, string password, FtpOptions? options = null,
        CancellationToken cancellation = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentNullException.ThrowIfNull(login);
        ArgumentNullException.ThrowIfNull(password);
        options ??= new FtpOptions();
        var tcp = new TcpClient { NoDelay = true };
        try
        {
            using var bound = Bound(options, cancellation);
            await Guard("connect", () => tcp.ConnectAsync(host, port, bound.Token).AsTask()).ConfigureAwait(false);
            var client = new FtpClient(tcp, host, options);
            try
            {
                await client.OpenAsync(login, password, bound.Token).ConfigureAwait(false);
                return client;
            }
            catch
            {
                await client.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
    }

    /// <summary>"MKD": makes a folder; a negative reply (for instance a folder that exists) is an error.</summary>
    public Task<FtpReply> MakeDirectoryAsync(string path, CancellationToken cancellation = default) =>
        Bounded(t => ExpectAsync("MKD " + CheckPath(path), t, 2), cancellation);

    /// <summary>
    /// Whether the folder exists: "CWD" into it, and back out with one "CDUP" a segment. A refused "CWD" is "no";
    /// a refused way back is an error, as the session no longer stands where its paths start.
    /// </summary>
    public Task<bool> FolderExistsAsync(string path, CancellationToken cancellation = default) =>
        Bounded(async t =>
        {
            var entered = await CommandAsync("CWD " + CheckPath(path), t).ConfigureAwait(false);
            if (!entered.IsPositiveCompletion)
                return false;
            foreach (var _ in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
                await ExpectAsync("CDUP", t, 2).ConfigureAwait(false);
            return true;
        }, cancellation);

    /// <summary>"DELE": deletes a file; a negative reply (for instance a file that is not there) is an error.</summary>
    public Task<FtpReply> DeleteFileAsync(string path, CancellationToken cancellation = default) =>
        Bounded(t => ExpectAsync("DELE " + CheckPath(path), t, 2), cancellation);

    /// <summary>"STOR": stores the stream's bytes under the path over a passive data connection.</summary>
    public Task<FtpReply> StoreAsync(string path, Stream content, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(content);
        var command = "STOR " + CheckPath(path);
        return Bounded(t => StoreCoreAsync(command, content, t), cancellation);
    }

    /// <summary>"SIZE": the stored file's length in bytes; null when the server does not offer the command.</summary>
    public Task<long?> SizeAsync(string path, CancellationToken cancellation = default) =>
        Bounded(async t =>
        {
            var reply = await CommandAsync("SIZE " + CheckPath(path), t).ConfigureAwait(false);
            if (reply.Code is 500 or 502 or 504)
                return (long?)null;
            if (reply.Code != 213 || !long.TryParse(reply.Text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var size))
                throw new FtpException(reply.Code, "FTP SIZE " + Printable.Escape(path) + " failed: " + Show(reply));
            return size;
        }, cancellation);

    /// <summary>"RNFR" and "RNTO": renames a file, replacing the target where the server allows.</summary>
    public Task<FtpReply> RenameAsync(string from, string to, CancellationToken cancellation = default) =>
        Bounded(async t =>
        {
            var started = await CommandAsync("RNFR " + CheckPath(from), t).ConfigureAwait(false);
            if (!started.IsPositiveIntermediate)
                throw new FtpException(started.Code, "FTP RNFR " + Printable.Escape(from) + " refused: " + Show(started));
            return await ExpectAsync("RNTO " + CheckPath(to), t, 2).ConfigureAwait(false);
        }, cancellation);

    /// <summary>"RETR": the stored file's bytes, at most <paramref name="maxBytes"/>; more is an error.</summary>
    public Task<byte[]> RetrieveAsync(string path, long maxBytes, CancellationToken cancellation = default)
    {
        var command = "RETR " + CheckPath(path);
        return Bounded(async t =>
        {
            var port = await PassivePortAsync(t).ConfigureAwait(false);
            using var data = new TcpClient { NoDelay = true };
            await Guard("data connection", () => data.ConnectAsync(((IPEndPoint)_control.Client.RemoteEndPoint!).Address, port, t).AsTask())
                .ConfigureAwait(false);
            var started = await CommandAsync(command, t).ConfigureAwait(false);
            if (!started.IsPositivePreliminary)
                throw new FtpException(started.Code, "FTP " + Printable.Escape(command) + " refused: " + Show(started));
            Stream dataStream = data.GetStream();
            var received = new MemoryStream();
            try
            {
                if (IsEncrypted)
                    dataStream = await StartTlsAsync(dataStream, t).ConfigureAwait(false);
                await Guard("download", async () =>
                {
                    var chunk = new byte[81920];
                    int n;
                    while ((n = await dataStream.ReadAsync(chunk, t).ConfigureAwait(false)) > 0)
                    {
                        if (received.Length + n > maxBytes)
                            throw new IOException("more than " + maxBytes + " bytes");
                        received.Write(chunk, 0, n);
                    }
                }).ConfigureAwait(false);
            }
            finally
            {
                await dataStream.DisposeAsync().ConfigureAwait(false);
            }
            var done = await ReadReplyAsync(t).ConfigureAwait(false);
            if (!done.IsPositiveCompletion)
                throw new FtpException(done.Code, "FTP " + Printable.Escape(command) + " failed: " + Show(done));
            return received.ToArray();
        }, cancellation);
    }

    /// <summary>Says goodbye; a server that has gone already is no error.</summary>
    public async Task QuitAsync(CancellationToken cancellation = default)
    {
        try
        {
            await Bounded(t => CommandAsync("QUIT", t), cancellation).ConfigureAwait(false);
        }
        catch (FtpException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stream.DisposeAsync().ConfigureAwait(false);
        _control.Dispose();
    }

    private async Task OpenAsync(string login, string password, CancellationToken cancellation)
    {
        _secret = password;
        var greeting = await ReadReplyAsync(cancellation).ConfigureAwait(false);
        while (greeting.Code == 120)
            greeting = await ReadReplyAsync(cancellation).ConfigureAwait(false);
        if (greeting.Code != 220)
            throw new FtpException(greeting.Code, "FTP server refused the connection: " + Show(greeting));

        if (_options.ExplicitTls)
        {
            var auth = await CommandAsync("AUTH TLS", cancellation).ConfigureAwait(false);
            if (auth.Code != 234)
                throw new FtpException(auth.Code, "FTP server offers no TLS: " + Show(auth));
            _stream = await StartTlsAsync(_stream, cancellation).ConfigureAwait(false);
            await ExpectAsync("PBSZ 0", cancellation, 2).ConfigureAwait(false);
            await ExpectAsync("PROT P", cancellation, 2).ConfigureAwait(false);
        }

        var user = await CommandAsync("USER " + CheckArgument(login, "login"), cancellation).ConfigureAwait(false);
        if (user.IsPositiveIntermediate)
        {
            var pass = await CommandAsync("PASS " + CheckArgument(password, "password"), cancellation, logAs: "PASS").ConfigureAwait(false);
            if (!pass.IsPositiveCompletion)
                throw new FtpException(pass.Code, "FTP login refused: " + Show(pass));
        }
        else if (!user.IsPositiveCompletion)
        {
            throw new FtpException(user.Code, "FTP login refused: " + Show(user));
        }
        await ExpectAsync("TYPE I", cancellation, 2).ConfigureAwait(false);
    }

    private async Task<FtpReply> StoreCoreAsync(string command, Stream content, CancellationToken cancellation)
    {
        var port = await PassivePortAsync(cancellation).ConfigureAwait(false);
        // The data connection goes to the host of the control connection, whatever address a reply names.
        using var data = new TcpClient { NoDelay = true };
        await Guard("data connection", () => data.ConnectAsync(((IPEndPoint)_control.Client.RemoteEndPoint!).Address, port, cancellation).AsTask())
            .ConfigureAwait(false);
        var started = await CommandAsync(command, cancellation).ConfigureAwait(false);
        if (!started.IsPositivePreliminary)
            throw new FtpException(started.Code, "FTP " + Printable.Escape(command) + " refused: " + Show(started));
        Stream dataStream = data.GetStream();
        try
        {
            if (IsEncrypted)
                dataStream = await StartTlsAsync(dataStream, cancellation).ConfigureAwait(false);
            await Guard("upload", async () =>
            {
                await content.CopyToAsync(dataStream, cancellation).ConfigureAwait(false);
                await dataStream.FlushAsync(cancellation).ConfigureAwait(false);
                if (dataStream is SslStream tls)
                    await tls.ShutdownAsync().ConfigureAwait(false);
            }).ConfigureAwait(false);
        }
        finally
        {
            await dataStream.DisposeAsync().ConfigureAwait(false);
        }
        var done = await ReadReplyAsync(cancellation).ConfigureAwait(false);
        if (!done.IsPositiveCompletion)
            throw new FtpException(done.Code, "FTP " + Printable.Escape(command) + " failed: " + Show(done));
        return done;
    }

    // EPSV first (any address family); PASV when the server does not know it or names no port we can use.
    private async Task<int> PassivePortAsync(CancellationToken cancellation)
    {
        var epsv = await CommandAsync("EPSV", cancellation).ConfigureAwait(false);
        if (epsv.Code == 229)
        {
            // "(<d><d><d>port<d>)", the delimiter any printable character the server picks.
            var m = EpsvPort().Match(epsv.Text);
            if (m.Success && int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536)
                return port;
        }
        var pasv = await CommandAsync("PASV", cancellation).ConfigureAwait(false);
        if (pasv.Code != 227)
            throw new FtpException(pasv.Code, "FTP server refused passive mode: " + Show(pasv));
        var p = PasvAddress().Match(pasv.Text);
        if (!p.Success)
            throw new FtpException(pasv.Code, "FTP passive reply not understood: " + Show(pasv));
        // Each number is a byte; a longer one is a bad reply, never an overflow.
        if (!byte.TryParse(p.Groups[5].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var high)
            || !byte.TryParse(p.Groups[6].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var low) || high * 256 + low == 0)
            throw new FtpException(pasv.Code, "FTP passive reply not understood: " + Show(pasv));
        return high * 256 + low;
    }

    private async Task<Stream> StartTlsAsync(Stream inner, CancellationToken cancellation)
    {
        var tls = new SslStream(inner, leaveInnerStreamOpen: false, _options.CertificateValidation);
        await Guard("TLS", () => tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = _host,
            EnabledSslProtocols = SslProtocols.None,
        }, cancellation)).ConfigureAwait(false);
        return tls;
    }

    private async Task<FtpReply> ExpectAsync(string command, CancellationToken cancellation, int kind)
    {
        var reply = await CommandAsync(command, cancellation).ConfigureAwait(false);
        if (reply.Code / 100 != kind)
            throw new FtpException(reply.Code, "FTP " + Printable.Escape(command) + " failed: " + Show(reply));
        return reply;
    }

    private async Task<FtpReply> CommandAsync(string command, CancellationToken cancellation, string? logAs = null)
    {
        var bytes = Utf8.GetBytes(command + "\r\n");
        await Guard(logAs ?? command, () => _stream.WriteAsync(bytes, cancellation).AsTask()).ConfigureAwait(false);
        return await ReadReplyAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>A reply: "ddd text", or "ddd-text" and further lines up to one that starts with "ddd ".</summary>
    private async Task<FtpReply> ReadReplyAsync(CancellationToken cancellation)
    {
        var first = await ReadLineAsync(cancellation).ConfigureAwait(false);
        if (first.Length < 3 || !int.TryParse(first.AsSpan(0, 3), NumberStyles.None, CultureInfo.InvariantCulture, out var code) || code < 100
            || (first.Length > 3 && first[3] is not (' ' or '-')))
            throw new FtpException(0, "FTP reply not understood: " + Shown(first));
        var text = new StringBuilder(first.Length > 4 ? first[4..] : "");
        if (first.Length > 3 && first[3] == '-')
        {
            var end = first[..3] + " ";
            for (var lines = 1; ; lines++)
            {
                if (lines > 1000)
                    throw new FtpException(0, "FTP reply too long");
                var line = await ReadLineAsync(cancellation).ConfigureAwait(false);
                if (line.StartsWith(end, StringComparison.Ordinal) || line == first[..3])
                {
                    text.Append('\n').Append(line.Length > 4 ? line[4..] : "");
                    break;
                }
                text.Append('\n').Append(line);
            }
        }
        return new FtpReply(code, text.ToString());
    }

    private async Task<string> ReadLineAsync(CancellationToken cancellation)
    {
        var line = new List<byte>();
        while (true)
        {
            if (_bufferStart == _bufferEnd)
            {
                _bufferStart = 0;
                _bufferEnd = await Guard("reply", () => _stream.ReadAsync(_buffer, cancellation).AsTask()).ConfigureAwait(false);
                if (_bufferEnd == 0)
                    throw new FtpException(0, "FTP server closed the connection");
            }
            var b = _buffer[_bufferStart++];
            if (b == '\n')
            {
                if (line.Count > 0 && line[^1] == '\r')
                    line.RemoveAt(line.Count - 1);
                return Utf8.GetString(line.ToArray());
            }
            line.Add(b);
            if (line.Count > _options.MaxReplyLine)
                throw new FtpException(0, "FTP reply line too long");
        }
    }

    private Limit Bound(CancellationToken cancellation) => Bound(_options, cancellation);

    private static Limit Bound(FtpOptions options, CancellationToken cancellation)
    {
        var timed = new CancellationTokenSource(options.Timeout, options.Clock);
        return new Limit(timed, CancellationTokenSource.CreateLinkedTokenSource(cancellation, timed.Token));
    }

    // The caller's token joined with the time limit on the options' clock.
    private sealed class Limit(CancellationTokenSource timed, CancellationTokenSource linked) : IDisposable
    {
        public CancellationToken Token => linked.Token;

        public void Dispose()
        {
            linked.Dispose();
            timed.Dispose();
        }
    }

    private async Task<T> Bounded<T>(Func<CancellationToken, Task<T>> operation, CancellationToken cancellation)
    {
        using var bound = Bound(cancellation);
        return await operation(bound.Token).ConfigureAwait(false);
    }

    // Network faults, time-outs and cancellations become FTP errors of code 0, so callers handle one kind.
    private static async Task Guard(string what, Func<Task> io) => await Guard(what, async () =>
    {
        await io().ConfigureAwait(false);
        return true;
    }).ConfigureAwait(false);

    private static async Task<T> Guard<T>(string what, Func<Task<T>> io)
    {
        try
        {
            return await io().ConfigureAwait(false);
        }
        catch (OperationCanceledException e)
        {
            throw new FtpException(0, "FTP " + Printable.Escape(what) + ": timed out or cancelled", e);
        }
        catch (Exception e) when (e is IOException or SocketException or AuthenticationException or ObjectDisposedException)
        {
            throw new FtpException(0, "FTP " + Printable.Escape(what) + ": " + e.Message, e);
        }
    }

    // A line break inside an argument would start a command of its own.
    private static string CheckPath(string path) => CheckArgument(path, "path");

    private static string CheckArgument(string value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException("An FTP " + what + " may not contain line breaks", what);
        return value;
    }

    /// <summary>The longest piece of a server's text a message shows.</summary>
    public const int MaxShownText = 200;

    private string Show(FtpReply reply) => reply.Code + " " + Shown(reply.Text);

    // The server's text clipped, with the password masked, then escaped, so it shows as one line of bounded length.
    private string Shown(string text)
    {
        if (_secret.Length > 0)
            text = MaskWhole(text, _secret);
        var escaped = Printable.Escape(text.Length <= MaxShownText ? text : text[..MaxShownText]);
        return text.Length <= MaxShownText ? escaped : escaped + "...";
    }

    /// <summary>
    /// The text with each occurrence of the secret that stands as a word of its own masked: one with a letter or a
    /// digit right before or after it is part of another word ("n" in "Not enough"), whose letters the mask would
    /// only point out. Occurrences that overlap or touch ("###" for "##") are masked as one stretch, so no
    /// character of any of them shows.
    /// </summary>
    internal static string MaskWhole(string text, string secret)
    {
        var shown = new System.Text.StringBuilder(text.Length);
        var from = 0;
        var maskEnd = -1;
        for (var at = text.IndexOf(secret, StringComparison.Ordinal); at >= 0; at = text.IndexOf(secret, at + 1, StringComparison.Ordinal))
        {
            var end = at + secret.Length;
            if (at > 0 && char.IsLetterOrDigit(text[at - 1]) || end < text.Length && char.IsLetterOrDigit(text[end]))
                continue;
            if (maskEnd >= 0 && at <= maskEnd)
            {
                maskEnd = Math.Max(maskEnd, end);
                continue;
            }
            if (maskEnd >= 0)
            {
                shown.Append("***");
                from = maskEnd;
            }
            shown.Append(text, from, at - from);
            maskEnd = end;
        }
        if (maskEnd >= 0)
        {
            shown.Append("***");
            from = maskEnd;
        }
        return shown.Append(text, from, text.Length - from).ToString();
    }

    [GeneratedRegex(@"\(([!-~])\1\1(\d{1,9})\1\)")]
    private static partial Regex EpsvPort();

    [GeneratedRegex(@"(\d+),(\d+),(\d+),(\d+),(\d+),(\d+)")]
    private static partial Regex PasvAddress();
}
