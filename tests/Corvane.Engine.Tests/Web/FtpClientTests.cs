using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane.Engine.Ftp;

namespace Corvane.Engine.Tests.Web;

public sealed class FtpClientTests
{
    // Only turns a hang into a failure: every time limit under test runs on a ManualClock.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(20);

    private static Task<FtpClient> Connect(LoopbackFtpServer server, string? password = null, FtpOptions? options = null) =>
        FtpClient.ConnectAsync("127.0.0.1", server.Port, LoopbackFtpServer.Login, password ?? server.Password, options);

    [Fact]
    public async Task MakesFoldersStoresAndDeletesFilesOnARealServer()
    {
        using var server = new LoopbackFtpServer();
        await using var client = await Connect(server);
        var bytes = Encoding.UTF8.GetBytes(new string('x', 200_000));

        await client.MakeDirectoryAsync("pkg");
        await client.StoreAsync("pkg/meta", new MemoryStream(bytes));
        var again = await Assert.ThrowsAsync<FtpException>(() => client.MakeDirectoryAsync("pkg"));

        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(server.Root, "pkg", "meta")));
        Assert.Equal(550, again.Code);
        await client.DeleteFileAsync("pkg/meta");
        Assert.False(File.Exists(Path.Combine(server.Root, "pkg", "meta")));
        var missing = await Assert.ThrowsAsync<FtpException>(() => client.DeleteFileAsync("pkg/meta"));
        Assert.Equal(550, missing.Code);
        Assert.False(client.IsEncrypted);
        await client.QuitAsync();
    }

    [Fact]
    public async Task ARefusedLoginIsAnErrorThatNeverShowsThePassword()
    {
        using var server = new LoopbackFtpServer();

        var refused = await Assert.ThrowsAsync<FtpException>(() => Connect(server, password: "wrong-secret-42"));

        Assert.Equal(530, refused.Code);
        Assert.DoesNotContain("wrong-secret-42", refused.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ExplicitTlsProtectsTheLoginAndTheDataWhenTheServerOffersIt()
    {
        using var server = new LoopbackFtpServer(tls: true);
        var pinned = server.Certificate!.GetCertHashString();
        var options = new FtpOptions { ExplicitTls = true, CertificateValidation = (_, cert, _, _) => cert?.GetCertHashString() == pinned };
        await using var client = await Connect(server, options: options);

        await client.StoreAsync("secret.bin", new MemoryStream([1, 2, 3]));

        Assert.True(client.IsEncrypted);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(server.Root, "secret.bin")));
    }

    [Fact]
    public async Task AskingForTlsFromAPlainServerFailsInsteadOfFallingBackToPlainText()
    {
        using var server = new LoopbackFtpServer();

        var refused = await Assert.ThrowsAsync<FtpException>(() => Connect(server, options: new FtpOptions { ExplicitTls = true }));

        Assert.Contains("no TLS", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ReadsMultiLineRepliesAndFallsBackToPasvButConnectsOnlyToTheControlHost()
    {
        // A scripted server: a multi-line greeting, no EPSV, and a PASV reply naming another host.
        using var data = new TcpListener(IPAddress.Loopback, 0);
        data.Start();
        var dataPort = ((IPEndPoint)data.LocalEndpoint).Port;
        using var control = new TcpListener(IPAddress.Loopback, 0);
        control.Start();
        var received = new MemoryStream();
        var commands = new List<string>();
        var script = Task.Run(async () =>
        {
            using var peer = await control.AcceptTcpClientAsync();
            var stream = peer.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            async Task Say(string text) => await stream.WriteAsync(Encoding.ASCII.GetBytes(text));
            await Say("220-Welcome\r\n220-to the\r\n220 scripted server\r\n");
            while (await reader.ReadLineAsync() is { } line)
            {
                commands.Add(line);
                var verb = line.Split(' ')[0];
                switch (verb)
                {
                    case "USER":
                        await Say("331 Password\r\n");
                        break;
                    case "PASS":
                        await Say("230-Logged in\r\n   with a banner line\r\n230 OK\r\n");
                        break;
                    case "TYPE":
                        await Say("200 Binary\r\n");
                        break;
                    case "EPSV":
                        await Say("502 Not implemented\r\n");
                        break;
                    case "PASV":
                        await Say($"227 Entering Passive Mode (10,9,8,7,{dataPort / 256},{dataPort % 256})\r\n");
                        break;
                    case "STOR":
                        await Say("150 Go\r\n");
                        using (var transfer = await data.AcceptTcpClientAsync())
                            await transfer.GetStream().CopyToAsync(received);
                        await Say("226-Transfer\r\n226 complete\r\n");
                        break;
                    case "QUIT":
                        await Say("221 Bye\r\n");
                        return;
                }
            }
        });

        await using (var client = await FtpClient.ConnectAsync("127.0.0.1", ((IPEndPoint)control.LocalEndpoint).Port, "me", "pw"))
        {
            var reply = await client.StoreAsync("a/b.bin", new MemoryStream([7, 8, 9]));
            Assert.Equal((226, "Transfer\ncomplete"), (reply.Code, reply.Text));
            await client.QuitAsync();
        }
        await script;

        Assert.Equal([7, 8, 9], received.ToArray());
        Assert.Equal(["USER me", "PASS pw", "TYPE I", "EPSV", "PASV", "STOR a/b.bin", "QUIT"], commands);
    }

    [Theory]
    [InlineData("http://127.0.0.1/base/x")]
    [InlineData("ftp:///base/x")]
    [InlineData("ftp://user:pw-secret@127.0.0.1/base/x")]
    [InlineData("ftp://user:pw-secret@127.0.0.1")]
    [InlineData("ftp://127.0.0.1/base/x#y")]
    [InlineData("ftp://127.0.0.1/base/..%2Fx")]
    [InlineData("base/x")]
    public void AnAddressThatIsNoFtpUrlIsRefusedBeforeAnyRequestWithoutShowingALogin(string url)
    {
        var refused = Assert.Throws<FormatException>(() => new FtpRequest(url, FtpRequest.MakeDirectory, "u", "p"));

        Assert.DoesNotContain("pw-secret", refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("..%2F..%2Fescaped/manifest")]
    [InlineData("ok%2Fsub/meta")]
    [InlineData("ok%5Csub/meta")]
    [InlineData("%2e%2e/meta")]
    [InlineData("../meta")]
    [InlineData("pkg//meta")]
    [InlineData("pkg/")]
    [InlineData("pkg/a%0Ab")]
    [InlineData("pkg/a\u0007b")]
    public void APathThatIsNotPlainAsWrittenOrDecodedIsRefusedBeforeAnySession(string path)
    {
        using var server = ScriptedFtpServer.LoggingIn(_ => "250 ok");

        Assert.Throws<FormatException>(() => new FtpRequest(server.BaseUrl + "/base/deeper", path, FtpRequest.MakeDirectory, "u", "p"));
        Assert.Equal(0, server.Sessions);
    }

    [Fact]
    public async Task ThePathUnderTheBaseIsSentAsWrittenAndOnlyTheBaseIsDecoded()
    {
        using var server = ScriptedFtpServer.LoggingIn(line => line.StartsWith("MKD", StringComparison.Ordinal) ? "257 made" : null);
        var request = new FtpRequest(server.BaseUrl + "/my%20base/", "pkg%41+1", FtpRequest.MakeDirectory, "me", "hidden-pw");

        var reply = await request.SendAsync();

        Assert.Equal(257, reply.Code);
        Assert.Equal("my base/pkg%41+1", request.RemotePath);
        Assert.Contains("MKD my base/pkg%41+1", server.Commands);
    }

    [Fact]
    public async Task ASilentServerCostsOneTimeLimit()
    {
        // The limit runs out on the test's clock the moment the server takes the session, and on no other.
        var clock = new ManualClock();
        var options = new FtpOptions { Timeout = TimeSpan.FromHours(1), Clock = clock };
        using var server = new ScriptedFtpServer(null) { OnSession = () => clock.Advance(options.Timeout) };
        var request = new FtpRequest(server.BaseUrl, "pkg", FtpRequest.MakeDirectory, "u", "p", options);

        var failed = await Assert.ThrowsAsync<FtpException>(() => request.SendAsync().WaitAsync(HangGuard));

        Assert.Equal(0, failed.Code);
        Assert.Contains("timed out", failed.Message, StringComparison.Ordinal);
        Assert.Equal(1, server.Sessions);
    }

    public static TheoryData<string, byte[], string> HostileServers => new()
    {
        { "binary greeting", [0x1B, (byte)'[', (byte)'2', (byte)'J', 0x07, 0xFF, 0xFE, (byte)'\r', (byte)'\n'], @"FTP reply not understood: \x1B[2J\x07\uFFFD\uFFFD" },
        { "control bytes in a refusal", "421 \u001b]0;owned\u0007 go away\r\n"u8.ToArray(), @"FTP server refused the connection: 421 \x1B]0;owned\x07 go away" },
        { "a huge PASV port", "220 hi\r\n"u8.ToArray(), "FTP passive reply not understood: 227 Entering Passive Mode (127,0,0,1,99999999999,1)" },
    };

    [Theory]
    [MemberData(nameof(HostileServers))]
    public async Task ServerBytesReachMessagesOnlyAsEscapedText(string server, byte[] greeting, string message)
    {
        using var fake = new ScriptedFtpServer(greeting, line => line.Split(' ')[0] switch
        {
            "USER" => "331 password",
            "PASS" => "230 in",
            "TYPE" => "200 binary",
            "EPSV" => "502 no",
            "PASV" => "227 Entering Passive Mode (127,0,0,1,99999999999,1)",
            _ => null,
        });
        var request = new FtpRequest(fake.BaseUrl, "pkg/meta", FtpRequest.UploadFile, "u", "p", new FtpOptions { Timeout = TimeSpan.FromSeconds(10) });
        var file = Path.GetTempFileName();
        try
        {
            var failed = await Assert.ThrowsAsync<FtpException>(() => request.UploadFileAsync(file));

            Assert.True(failed.Message == message, server + ": " + failed.Message);
            Assert.DoesNotContain(failed.Message, c => char.IsControl(c) || c == '\uFFFD');
        }
        finally
        {
            File.Delete(file);
        }
    }

    // The password masked as a word of its own; occurrences that overlap or touch masked as one stretch.
    [Theory]
    [InlineData("530 ## refused", "##", "530 *** refused")]
    [InlineData("530 ### refused", "##", "530 *** refused")]
    [InlineData("530 #### refused", "##", "530 *** refused")]
    [InlineData("530 ##.## refused", "##", "530 ***.*** refused")]
    [InlineData("##", "##", "***")]
    [InlineData("aa aa", "aa", "*** ***")]
    [InlineData("530 x## refused", "##", "530 x## refused")]
    [InlineData("530 ## and ## again", "##", "530 *** and *** again")]
    public void ThePasswordEchoedByAServerIsMaskedEvenWhereItsOccurrencesOverlap(string text, string secret, string shown) =>
        Assert.Equal(shown, FtpClient.MaskWhole(text, secret));

    [Fact]
    public async Task ARefusalThatEchoesAPasswordOfRepeatedSignsIsNamedWithThePasswordMasked()
    {
        using var fake = new ScriptedFtpServer("220 hi\r\n"u8.ToArray(), line => line.Split(' ')[0] switch
        {
            "USER" => "331 password",
            "PASS" => "530 ### is not the password",
            _ => null,
        });

        var refused = await Assert.ThrowsAsync<FtpException>(() => FtpClient.ConnectAsync("127.0.0.1", fake.Port, "u", "##", new FtpOptions { Timeout = TimeSpan.FromSeconds(10) }));

        Assert.Contains("530 *** is not the password", refused.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string, string?> PassiveReplies => new()
    {
        { "EPSV with another delimiter", "229 Extended Passive Mode (!!!{0}!)", "502 no", null },
        { "EPSV past the last port, PASV refused", "229 Extended Passive Mode (|||70000|)", "502 no", "FTP server refused passive mode: 502 no" },
        { "PASV port 0", "502 no", "227 Entering Passive Mode (127,0,0,1,0,0)", "FTP passive reply not understood: 227 Entering Passive Mode (127,0,0,1,0,0)" },
    };

    [Theory]
    [MemberData(nameof(PassiveReplies))]
    public async Task APassiveReplyIsUsedOnlyWhenItNamesAPortThatCanBe(string what, string epsv, string pasv, string? failure)
    {
        using var data = new TcpListener(IPAddress.Loopback, 0);
        data.Start();
        var port = ((IPEndPoint)data.LocalEndpoint).Port;
        var received = new MemoryStream();
        var sink = Task.Run(async () =>
        {
            using var peer = await data.AcceptTcpClientAsync();
            await peer.GetStream().CopyToAsync(received);
        });
        using var server = ScriptedFtpServer.LoggingIn(line => line.Split(' ')[0] switch
        {
            "EPSV" => string.Format(System.Globalization.CultureInfo.InvariantCulture, epsv, port),
            "PASV" => pasv,
            "STOR" => "150 go\r\n226 stored",
            _ => "502 no",
        });
        await using var client = await FtpClient.ConnectAsync("127.0.0.1", server.Port, "u", "p", new FtpOptions { Timeout = TimeSpan.FromSeconds(10) });

        if (failure is null)
        {
            await client.StoreAsync("f.bin", new MemoryStream([4, 5, 6]));
            await sink.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal([4, 5, 6], received.ToArray());
            return;
        }
        var refused = await Assert.ThrowsAsync<FtpException>(() => client.StoreAsync("f.bin", new MemoryStream([4, 5, 6])));
        Assert.True(refused.Message == failure, what + ": " + refused.Message);
    }

    [Fact]
    public async Task APasswordThatCannotBeSentIsNeverNamedInTheError()
    {
        // The server asks for the password and then stops reading: a password larger than the socket buffers stalls.
        // Once the first bytes of PASS arrive, the session's limit runs out on the test's clock.
        var clock = new ManualClock();
        var options = new FtpOptions { Timeout = TimeSpan.FromHours(1), Clock = clock };
        var release = new TaskCompletionSource();
        using var control = new TcpListener(IPAddress.Loopback, 0);
        control.Start();
        var script = Task.Run(async () =>
        {
            using var peer = await control.AcceptTcpClientAsync();
            var stream = peer.GetStream();
            await stream.WriteAsync("220 hi\r\n"u8.ToArray());
            var one = new byte[1];
            do
                await stream.ReadExactlyAsync(one);
            while (one[0] != '\n');
            await stream.WriteAsync("331 password\r\n"u8.ToArray());
            var started = new byte[5];
            await stream.ReadExactlyAsync(started);
            Assert.Equal("PASS ", Encoding.ASCII.GetString(started));
            clock.Advance(options.Timeout);
            await release.Task;
        });
        var secret = "pw-" + new string('s', 32 << 20);

        try
        {
            var failed = await Assert.ThrowsAsync<FtpException>(() => FtpClient.ConnectAsync("127.0.0.1", ((IPEndPoint)control.LocalEndpoint).Port, "u", secret,
                options).WaitAsync(HangGuard));

            Assert.Equal("FTP PASS: timed out or cancelled", failed.Message);
        }
        finally
        {
            release.SetResult();
            await script.WaitAsync(HangGuard);
        }
    }

    [Fact]
    public async Task AConnectThatNeverCompletesCostsTheSessionsTimeLimit()
    {
        // A listener that never accepts, its queue filled: the kernel drops further handshakes, so a connect hangs.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endpoint = (IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                _ = filler.ConnectAsync(endpoint);
            }
            var clock = new ManualClock();
            var options = new FtpOptions { Timeout = TimeSpan.FromHours(1), Clock = clock };

            var connecting = FtpClient.ConnectAsync("127.0.0.1", endpoint.Port, "u", "p", options);
            clock.Advance(options.Timeout - TimeSpan.FromTicks(1));
            var early = connecting.IsCompleted;
            clock.Advance(TimeSpan.FromTicks(1));
            var failed = await Assert.ThrowsAsync<FtpException>(() => connecting.WaitAsync(HangGuard));

            Assert.False(early, "the connect ended before its time limit");
            Assert.True(failed.Message is "FTP connect: timed out or cancelled", failed.Message);
        }
        finally
        {
            foreach (var filler in fillers)
                filler.Dispose();
        }
    }

    [Fact]
    public async Task ALineBreakInAPathCannotStartACommandOfItsOwn()
    {
        using var server = new LoopbackFtpServer();
        await using var client = await Connect(server);

        await Assert.ThrowsAsync<ArgumentException>(() => client.MakeDirectoryAsync("x\r\nDELE y"));
    }

    [Fact]
    public void ARequestNamesItsMethodAndAddressButNotThePassword()
    {
        var request = new FtpRequest("ftp://127.0.0.1:2121/base/pkg%20a", "meta", FtpRequest.UploadFile, "me", "hidden-pw");

        Assert.Equal(("STOR ftp://127.0.0.1:2121/base/pkg a/meta", "base/pkg a/meta", 2121), (request.ToString(), request.RemotePath, request.Url.Port));
        Assert.DoesNotContain("hidden-pw", request.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ftp://me:secret@host:21/base", "ftp://***@host:21/base")]
    [InlineData("ftp://me:se@cret@host/base?x", "ftp://***@host/base?x")]
    [InlineData("ftp://host/base/a@b", "ftp://host/base/a@b")]
    [InlineData("me:secret@host", "***@host")]
    [InlineData("ftp://", "ftp://")]
    [InlineData("ftp:/\\me:secret@host/base", "ftp:/\\***@host/base")]
    [InlineData("ftp:///me:secret@host/base", "ftp:///***@host/base")]
    [InlineData("http://me:secret@host/x", "http://***@host/x")]
    // A port's ":" starts no password: the "@" is the path's.
    [InlineData("http://127.0.0.1:9/a@b", "http://127.0.0.1:9/a@b")]
    [InlineData("ftp://host:21/a@b", "ftp://host:21/a@b")]
    [InlineData("http://[::1]:9/a@b", "http://[::1]:9/a@b")]
    [InlineData("http://bob:pa#ss@127.0.0.1:9/c", "http://***@127.0.0.1:9/c")]
    [InlineData("ftp://host:21/a:b@c", "ftp://***@c")]
    [InlineData("ftp://me:12@host:21/x@y", "ftp://***@y")]
    public void ALoginInAUrlIsMaskedForMessages(string url, string shown) => Assert.Equal(shown, FtpRequest.Redact(url));
}
