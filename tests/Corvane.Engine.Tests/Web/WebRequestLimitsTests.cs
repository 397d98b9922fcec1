/*
 * Exercises the time, stall and size limits of WebRequests.Get against a loopback server whose
 * routes misbehave in set ways. The constructor registers the routes; each test then picks one by
 * path, passes WebRequestLimits and steps a GameHost until the task completes. Time limits are
 * driven by the seconds given to the stepped frames, which lets a 20 s timeout be tested quickly.
 * The flooding routes report back through _flooded, which the size test waits for.
 */
using System.Net;
using Corvane.Testing;

namespace Corvane.Engine.Tests.Web;

public sealed class WebRequestLimitsTests : IDisposable
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1048576, the figure spelled out in the expected error texts, so the two
    /// must change together.
    /// </summary>
    private const long Cap = 1 << 20;
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// Stays at -1 until a flooding route ends. The route sets it while the test thread polls it,
    /// hence the Volatile reads.
    /// </summary>
    private long _flooded = -1;

    public WebRequestLimitsTests()
    {
        _server.Route("silent", (c, _) => _server.Silent(c));
        _server.Route("drip", (c, _) => _server.Drip(c, TimeSpan.FromMilliseconds(5)));
        // Three billion is more than an int can hold, so the expected error also shows that the
        // announced length is handled as a long.
        _server.Route("huge", async (c, _) => _flooded = await LoopbackHttpServer.Flood(c, 3_000_000_000));
        _server.Route("chunked", async (c, _) => _flooded = await LoopbackHttpServer.Flood(c, 3_000_000_000, chunked: true));
        _server.Route("fits", (c, _) => LoopbackHttpServer.Answer(c, 200, new byte[Cap]));
        _server.Route("fits-chunked", async (c, _) =>
        {
            // A chunked answer carries no Content-Length, so the client learns the size only by
            // reading.
            c.Response.SendChunked = true;
            await c.Response.OutputStream.WriteAsync(new byte[Cap]);
        });
    }

    public void Dispose() => _server.Dispose();

    public static TheoryData<string, float?, float?, string> Drops => new()
    {
        // A server that takes the request and never answers stalls before the attempt's time runs out.
        { "silent", 20f, 10f, "Request stalled: no data for 10 s" },
        // One that answers a byte at a time keeps going until the attempt's time is up.
        { "drip", 20f, null, "Request timeout" },
        { "silent", 20f, null, "Request timeout" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void RequestsThatStallOrRunOutOfTimeAreDropped(string path, float? timeout, float? stall, string error)
    {
        using var host = new GameHost();
        var task = WebRequests.Get(_server.BaseUrl + path, new WebRequestLimits { TimeoutSeconds = timeout, StallSeconds = stall });

        // Short of the limit nothing is dropped, however long the machine takes.
        host.StepFrames(9, 1f);
        // Nine frames of 1 s stop one second short of the tightest limit in the table, the 10 s
        // stall.
        Assert.False(task.IsCompleted);
        Assert.True(host.StepUntilIo(() => task.IsCompleted, deltaSeconds: 0.25f));

        var result = task.Done();
        Assert.True(result.IsNetworkError);
        Assert.Equal(error, result.Error);
    }

    [Fact]
    public void AHealthyTransferIsNotDroppedByFramesSteppedFasterThanItCanAnswer()
    {
        using var host = new GameHost();
        var task = WebRequests.Get(_server.BaseUrl + "fits", new WebRequestLimits { TimeoutSeconds = 1, StallSeconds = 1 });

        // A single 5 s frame already exceeds both 1 s limits. Merely adding up frame time would
        // drop this transfer, yet it has to succeed.
        Assert.True(host.StepUntilIo(() => task.IsCompleted, deltaSeconds: 5f));

        Assert.True(task.Done().Success);
    }

    /// <summary>
    /// The first route announces its length, so the error can name it; the chunked one can only be
    /// reported as over the cap.
    /// </summary>
    public static TheoryData<string, string> Oversized => new()
    {
        { "huge", "Body of 3000000000 bytes is over the cap of 1048576 bytes" },
        { "chunked", "Body is over the cap of 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void ABodyOverTheCapIsRefusedWithoutReadingItWhole(string path, string error)
    {
        using var host = new GameHost();
        var task = WebRequests.Get(_server.BaseUrl + path, new WebRequestLimits { MaxBytes = Cap });

        // The client may finish before the server notices the closed connection. Without the
        // second condition _flooded could still be -1 and fail the range check below.
        Assert.True(host.StepUntilIo(() => task.IsCompleted && Volatile.Read(ref _flooded) >= 0, TimeSpan.FromSeconds(60)));

        var result = task.Done();
        Assert.True(result.IsNetworkError);
        Assert.Equal(error, result.Error);
        // A refused body leaves no partial bytes in the result.
        Assert.Empty(result.Bytes);
        // The server gave up long before the end: the client hung up.
        Assert.InRange(Volatile.Read(ref _flooded), 0, 512L << 20);
    }

    /// <summary>
    /// The cap is inclusive, both for an announced length and for one counted while reading.
    /// </summary>
    [Theory]
    [InlineData("fits")]
    [InlineData("fits-chunked")]
    public void ABodyOfExactlyTheCapArrives(string path)
    {
        using var host = new GameHost();
        var task = WebRequests.Get(_server.BaseUrl + path, new WebRequestLimits { MaxBytes = Cap, TimeoutSeconds = 20, StallSeconds = 10 });

        Assert.True(host.StepUntilIo(() => task.IsCompleted));

        Assert.True(task.Done().Success);
        Assert.Equal(Cap, task.Done().Bytes.Length);
    }

    [Fact]
    public void ALocalFileOverTheCapIsRefused()
    {
        using var host = new GameHost();
        DataFiles.WriteBytes("big.bin", new byte[Cap + 1]);
        DataFiles.WriteBytes("small.bin", new byte[Cap]);

        // File addresses obey the same cap as HTTP: 1048577 bytes is refused, while 1048576
        // passes.
        var big = WebRequests.Get("file://" + DataFiles.FullPath("big.bin"), new WebRequestLimits { MaxBytes = Cap });
        var small = WebRequests.Get("file://" + DataFiles.FullPath("small.bin"), new WebRequestLimits { MaxBytes = Cap });
        Assert.True(host.StepUntilIo(() => big.IsCompleted && small.IsCompleted));

        Assert.Equal("Body of 1048577 bytes is over the cap of 1048576 bytes", big.Done().Error);
        Assert.True(small.Done().Success);
    }
}
