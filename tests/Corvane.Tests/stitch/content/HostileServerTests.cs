/*
 * Loads a package while one of its files is served badly, and checks that the load ends in null
 * with a bounded cost in requests and memory. Start publishes a sound package, then a test
 * replaces a single route, so the failure can only come from that file. Failed loads are expected
 * to give the same three events: started, failed and the popup. PngDeclaring builds the small
 * pictures that claim a huge size.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Corvane.Engine;

namespace Corvane.Tests.Stitch.Content;

/// <summary>A content server that stalls, drips or sends too much: the load gives up within its limits, with the failure event.</summary>
public sealed class HostileServerTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    private ContentStoreHarness Start()
    {
        var h = new ContentStoreHarness(_server);
        h.Publish("p1", PackageFixture.Files(PackageFixture.Small()));
        return h;
    }

    /// <summary>
    /// Each behaviour meets a different limit. A silent server trips the limit on time without
    /// data. A dripping one sends something every 20 ms and so never stalls, which leaves only the
    /// limit on the whole request to stop it.
    /// </summary>
    public static TheoryData<string, string> SlowServers => new()
    {
        { "never answers", "Request stalled: no data for 10 s" },
        { "drips", "Request timeout" },
    };

    [Theory]
    [MemberData(nameof(SlowServers))]
    public void AServerThatNeverAnswersOrDripsFailsTheLoadWithinItsTimeOuts(string behaviour, string reason)
    {
        using var h = Start();
        h.Server.Route("patterns/p1/manifest", (c, _) => behaviour == "never answers"
            ? h.Server.Silent(c)
            : h.Server.Drip(c, TimeSpan.FromMilliseconds(20)));

        Assert.Null(h.Load("p1"));

        Assert.Equal(["started p1", "failed", "popup ConnectionProblem STACK"], h.Events);
        // The manifest is tried twice, yet the events above show one failure: the retry stays
        // hidden from listeners.
        Assert.Equal(2, h.ServerHits("p1", "manifest"));
        var attempts = h.Host.Logs.Messages().Where(m => m.StartsWith("FilesLoader: attempt ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, attempts.Count);
        Assert.All(attempts, a => Assert.EndsWith(reason, a, StringComparison.Ordinal));
        Assert.False(Directory.Exists(h.Package("p1")));
    }

    public static TheoryData<string> OversizedFiles => new() { "content.jpg", "meta" };

    [Theory]
    [MemberData(nameof(OversizedFiles))]
    public void ABodyOverItsKindsCapIsRefusedWithBoundedMemory(string file)
    {
        using var h = Start();
        // 3,000,000,000 is above int.MaxValue (2,147,483,647), so the length also has to survive
        // without overflowing on its way to the cap check and the log.
        h.Server.Route("patterns/p1/" + file, async (c, _) => await LoopbackHttpServer.Flood(c, 3_000_000_000));
        var allocated = GC.GetTotalAllocatedBytes(precise: true);

        Assert.Null(h.Load("p1"));

        // The counter covers everything allocated, including what was collected since, so a body
        // read in pieces and thrown away would show too. The limit is 64 MB.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - allocated, 0, 64L << 20);
        Assert.Contains(h.Host.Logs.Messages(), m => m.Contains("Body of 3000000000 bytes is over the cap of", StringComparison.Ordinal));
        Assert.Equal(["started p1", "failed", "popup ConnectionProblem STACK"], h.Events);
    }

    /// <summary>
    /// The cap holds for each side, not the area: 30,000 by 16 is only 480,000 pixels and is still
    /// refused. 8193 by 8192 is one pixel over on one side.
    /// </summary>
    public static TheoryData<int, int> HugePictures => new()
    {
        { 30_000, 30_000 },
        { 30_000, 16 },
        { 16, 30_000 },
        { 8193, 8192 },
    };

    [Theory]
    [MemberData(nameof(HugePictures))]
    public void APictureThatDeclaresAHugeSizeIsRefusedBeforeItIsDecoded(int width, int height)
    {
        using var h = Start();
        var bomb = PngDeclaring(width, height);
        // Small enough on the wire not to be stopped for its byte count, so the refusal must come
        // from the declared size.
        Assert.InRange(bomb.Length, 1, 200_000);
        h.Server.Serve("patterns/p1/content.jpg", bomb);
        var allocated = GC.GetTotalAllocatedBytes(precise: true);

        Assert.Null(h.Load("p1"));

        // Decoding 8193 by 8192 at 3 bytes a pixel would take about 201 MB, well past the 64 MB
        // allowed. The narrow shapes would fit in it, so for them the log line is the real
        // evidence.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - allocated, 0, 64L << 20);
        Assert.Contains(h.Host.Logs.Messages(), m => m.EndsWith($"content.jpg declares a {width}x{height} picture, over the 8192-pixel cap: refused", StringComparison.Ordinal));
        Assert.Equal(["started p1", "failed", "popup ConnectionProblem STACK"], h.Events);
        Assert.False(Directory.Exists(h.Package("p1")));
    }

    /// <summary>
    /// One shape that passes, one within the cap but not square, and one square but over the cap.
    /// </summary>
    public static TheoryData<int, int> PreviewShapes => new()
    {
        { 32, 32 },
        { 32, 16 },
        { 9000, 9000 },
    };

    [Theory]
    [MemberData(nameof(PreviewShapes))]
    public void APreviewMustBeSquareAndWithinThePictureCap(int width, int height)
    {
        using var h = Start();
        // Only the size over the cap uses a declared header. A real 9000 by 9000 texture would
        // cost the test some 243 MB.
        h.Server.Serve("patterns/p1/preview.jpg", width > 8192 ? PngDeclaring(width, height) : new Texture2D(width, height, TextureFormat.RGB24).EncodeToPNG());

        var preview = h.Finish(h.Service.LoadContentPreview("p1", null));

        Assert.Equal(width == height && width <= 8192, preview is not null);
    }

    // An RGB PNG whose header declares the size, with a first stretch of zero rows deflated: tiny on the
    // wire, gigabytes once decoded.
    private static byte[] PngDeclaring(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The header holds width and height as big-endian integers, then bit depth 8 and colour
        // type 2, which is RGB. The last three bytes stay zero for the standard compression and
        // filter and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        PngCrc.WriteChunk(png, "IHDR", header);
        using (var data = new MemoryStream())
        {
            // A row is one filter byte plus 3 bytes a pixel: for a width of 30,000 that is 90,001
            // bytes, and 64 rows make 5,760,064 zeros, which deflate to very little.
            using (var zlib = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
                zlib.Write(new byte[(width * 3 + 1) * 64]);
            // Read only after the zlib stream is disposed, since disposing writes its last block
            // and checksum. leaveOpen keeps data usable until then.
            PngCrc.WriteChunk(png, "IDAT", data.ToArray());
        }
        PngCrc.WriteChunk(png, "IEND", []);
        return png.ToArray();
    }
}
