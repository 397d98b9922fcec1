/*
 * Covers the basic contract of WebRequests.Get: how answers and failures map to WebResult, where
 * an await resumes, and how cancellation and timeouts end a request. A loopback server answers by
 * path, and its /slow route holds the answer until Dispose releases it. Tests start requests on
 * the thread that owns the GameHost and then step frames, since completion is delivered through
 * the frame loop.
 */
using System.Net;
using System.Text;

namespace Corvane.Engine.Tests.Web;

public sealed class WebRequestsTests : IDisposable
{
    /// <summary>
    /// With asynchronous continuations, TrySetResult in Dispose does not run the waiting /slow
    /// handler inline on the disposing thread.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LoopbackHttpServer _server;

    public WebRequestsTests()
    {
        _server = new LoopbackHttpServer(async context =>
        {
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/file.bin":
                    await LoopbackHttpServer.Answer(context, 200, "payload", header: "yes");
                    break;
                case "/missing":
                    await LoopbackHttpServer.Answer(context, 404, "not here");
                    break;
                case "/broken":
                    await LoopbackHttpServer.Answer(context, 500, "");
                    break;
                // WhenAny does not throw when the delay is cancelled, so a stopping server also
                // moves on to the answer instead of waiting forever.
                case "/slow":
                    // Answers only when the test lets go or the server stops.
                    await Task.WhenAny(_release.Task, Task.Delay(Timeout.Infinite, _server!.Stopping));
                    await LoopbackHttpServer.Answer(context, 200, "late");
                    break;
                // A mistyped path shows up in a test as an HTTP error with status 400.
                default:
                    await LoopbackHttpServer.Answer(context, 400, "bad route");
                    break;
            }
        });
    }

    public void Dispose()
    {
        // Released before the server is disposed, so that a /slow handler still waiting can go on.
        _release.TrySetResult();
        _server.Dispose();
    }

    public static TheoryData<string, WebResultKind, int, string> HttpAnswers => new()
    {
        { "file.bin", WebResultKind.Success, 200, "payload" },
        { "missing", WebResultKind.HttpError, 404, "not here" },
        { "broken", WebResultKind.HttpError, 500, "" },
    };

    [Theory]
    [MemberData(nameof(HttpAnswers))]
    public void HttpAnswersAreSuccessesOrHttpErrorsByStatus(string path, WebResultKind kind, int status, string body)
    {
        using var host = new GameHost();
        var task = WebRequests.Get(_server.BaseUrl + path);
        Assert.True(host.StepUntilIo(() => task.IsCompleted));

        var result = task.Done();
        Assert.Equal(kind, result.Kind);
        Assert.Equal(kind == WebResultKind.Success, result.Success);
        Assert.Equal(status, result.StatusCode);
        Assert.Equal(body, result.Text);
        // Error is null exactly when the request succeeded; a 404 or 500 keeps its status and body
        // but also carries an error text.
        Assert.Equal(kind == WebResultKind.Success, result.Error is null);
        // The header counts bytes, so the empty 500 answer must still report "0".
        Assert.Equal(Encoding.UTF8.GetByteCount(body).ToString(), result.Headers["content-length"]);
    }

    [Fact]
    public void AwaitResumesOnTheFrameLoopInALaterFrame()
    {
        using var host = new GameHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var startFrame = host.FrameCount;
        var resumedThread = 0;
        var resumedFrame = -1L;
        var inStep = false;

        // Runs synchronously up to the await, then notes thread, frame and InStep at the moment of
        // resuming; reading them after StepUntilIo returns would be too late.
        async Task<WebResult> Fetch()
        {
            var result = await WebRequests.Get(_server.BaseUrl + "file.bin");
            resumedThread = Environment.CurrentManagedThreadId;
            resumedFrame = host.FrameCount;
            inStep = host.InStep;
            return result;
        }

        var task = Fetch();
        // No frame has been stepped yet, so the request cannot have completed, however fast the
        // server is.
        Assert.False(task.IsCompleted);
        Assert.True(host.StepUntilIo(() => task.IsCompleted));

        Assert.True(task.Done().Success);
        Assert.Equal("yes", task.Done().Headers["X-Test"]);
        Assert.Equal(mainThread, resumedThread);
        Assert.True(resumedFrame > startFrame);
        Assert.True(inStep);
    }

    [Fact]
    public void NetworkFailuresAreResultsNotExceptions()
    {
        using var host = new GameHost();
        // Announces 100 bytes, sends 10 and closes.
        using var truncating = new RawTcpServer(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n0123456789"));
        // One address for each way to fail: a body cut short, a refused connection, a missing
        // file, an unsupported scheme and text that is no address.
        var urls = new[]
        {
            $"http://127.0.0.1:{truncating.Port}/cut",
            $"http://127.0.0.1:{FreePort.Next()}/refused",
            "file://" + Path.Combine(host.DataFolder, "no such file"),
            "ftp://127.0.0.1/file",
            "not an address",
        };

        // ToArray starts each request once; a lazy sequence would send them again on every poll. A
        // Get that threw for a bad address would fail the test here.
        var tasks = urls.Select(u => WebRequests.Get(u)).ToArray();
        Assert.True(host.StepUntilIo(() => tasks.All(t => t.IsCompleted)));

        foreach (var (task, url) in tasks.Zip(urls))
        {
            var result = task.Done();
            Assert.True(result.IsNetworkError, url + " gave " + result);
            Assert.False(result.Success);
            Assert.False(string.IsNullOrEmpty(result.Error));
            Assert.Empty(result.Bytes);
        }
    }

    [Fact]
    public void LocalFilesAreReadByFileAddress()
    {
        using var host = new GameHost();
        DataFiles.WriteBytes("Cache/a picture.png", [9, 8, 7]);
        // The space in the file name goes into the address unescaped and must still find the file.
        var task = WebRequests.Get("file://" + DataFiles.FullPath("Cache/a picture.png"));
        Assert.True(host.StepUntilIo(() => task.IsCompleted));

        var result = task.Done();
        Assert.True(result.Success, result.ToString());
        Assert.Equal([9, 8, 7], result.Bytes);
        // No HTTP exchange took place, so the status stays 0.
        Assert.Equal(0, result.StatusCode);
    }

    [Fact]
    public void CancellingEndsTheTaskAsCancelled()
    {
        using var host = new GameHost();
        using var cancel = new CancellationTokenSource();
        var task = WebRequests.Get(_server.BaseUrl + "slow", cancellation: cancel.Token);
        host.StepFrames(3);
        Assert.False(task.IsCompleted);

        cancel.Cancel();
        Assert.True(host.StepUntilIo(() => task.IsCompleted));
        Assert.True(task.IsCanceled);

        // With a token already cancelled, the returned task is cancelled at once, without stepping
        // a frame.
        Assert.True(WebRequests.Get(_server.BaseUrl + "file.bin", cancellation: cancel.Token).IsCanceled);
    }

    [Fact]
    public void TimeoutCountsTheHostsRealClock()
    {
        using var host = new GameHost();
        // Stops scaled game time, so only the real clock can bring the timeout about.
        host.Clock.TimeScale = 0;
        var slow = WebRequests.Get(_server.BaseUrl + "slow", timeoutSeconds: 5);
        var quick = WebRequests.Get(_server.BaseUrl + "file.bin", timeoutSeconds: 5);

        Assert.True(host.StepUntilIo(() => quick.IsCompleted));
        Assert.True(quick.Done().Success);
        // Four frames of 1 s are within the 5 s limit, so the slow request must still be pending.
        host.StepFrames(4, 1f);
        Assert.False(slow.IsCompleted);

        Assert.True(host.StepUntilIo(() => slow.IsCompleted, deltaSeconds: 1f));
        var result = slow.Done();
        Assert.True(result.IsNetworkError);
        Assert.Equal("Request timeout", result.Error);
        Assert.True(host.Clock.RealTime >= 5);
    }

    [Fact]
    public void RequestsStartOnTheFrameLoopThread()
    {
        using var host = new GameHost();
        Exception? e = null;
        // The exception is caught on the thread that raises it, since an unhandled one there would
        // end the process. The block body makes this a plain Action, so only an exception thrown
        // directly by Get counts, not a failed task.
        var other = new Thread(() => e = Record.Exception(() => { WebRequests.Get(_server.BaseUrl + "file.bin"); }));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(e);
    }
}
