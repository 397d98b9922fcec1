/*
 * Covers a finished pattern whose stored "progressmeta" has grown past the loader's byte cap, in
 * two degrees. Somewhat over, the file is still read, its stickers are dropped and the colouring
 * survives. Far over, it is not read and the progress starts again. FinishedWithStickers writes
 * the large file straight to disk, and the tests then load, call Init and look at the progress
 * data and the store.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Stitch.Content;

public sealed class OversizedProgressTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    // A finished 4 × 4 pattern in the store, with a preview, its "progressmeta" given that many stickers.
    private ContentStoreHarness FinishedWithStickers(int stickers, bool spread, WebFilesLoaderConfig? loader = null)
    {
        var h = new ContentStoreHarness(_server, loader: loader);
        h.Publish("p1", PackageFixture.Files(PackageFixture.Small()));
        h.StoreFinished("p1");
        // StoreFinished is followed by a preview made from the package's own picture, so the test
        // can see whether loading removes it.
        File.Copy(h.StoredFile("p1", "content.jpg"), h.StoredFile("p1", "preview.jpg"));
        var progress = h.StoredFile("p1", "progressmeta");
        File.WriteAllBytes(progress, TestPatterns.WithStickers(File.ReadAllBytes(progress), stickers, spread));
        return h;
    }

    [Fact]
    public void AProgressFileOverTheCapLosesItsStickersNotThePatternAndIsWrittenBackWithinTheCap()
    {
        using var h = FinishedWithStickers(100_000, spread: true);
        var cap = new WebFilesLoaderConfig().MaxFileBytes;
        var stored = new FileInfo(h.StoredFile("p1", "progressmeta")).Length;
        // Guards the premise: the file must be over the cap, yet not so far over that it is left
        // unread, which is the other test's case.
        Assert.InRange(stored, cap + 1, 20L << 20);

        var pattern = h.Load("p1")!;

        Assert.NotNull(pattern);
        pattern.Init(false);
        Assert.True(pattern.ProgressMetaData.IsAllSegmentsColored());
        Assert.Empty(pattern.ProgressMetaData.GetStickers() ?? []);
        Assert.Contains($"Pattern : p1 : progressmeta is {stored} bytes, over the loader's cap of {cap} : its 100000 stickers are dropped", h.Host.Logs.Messages());
        // The one hit dates from storing the package. The load itself was served from the store
        // and did not fall back to a download.
        Assert.Equal(1, h.ServerHits("p1", "manifest"));
        foreach (var kept in new[] { "completed", "preview.jpg", "progress.png", "progressmeta" })
            Assert.True(File.Exists(h.StoredFile("p1", kept)), kept + " was removed");
        Assert.True(h.Service.ConfirmLocalContentCompleted("p1"));

        // Saving replaces the oversized file with one lacking the stickers, so the next load finds
        // it within the cap.
        Assert.True(h.Service.SaveContentLocal(pattern, true, null));

        var rewritten = File.ReadAllBytes(h.StoredFile("p1", "progressmeta"));
        Assert.InRange(rewritten.Length, 1, cap);
        var back = PatternProgressMetaData.FromUtf8(rewritten)!;
        // All 16 cells of the 4 × 4 pattern are still in the history after the round trip, so only
        // the stickers were lost.
        Assert.Equal(16, back.PixelsColoredHistory.Count);
        Assert.Empty(back.GetStickers()!);
        Assert.True(h.Service.ConfirmLocalContentCompleted("p1"));
    }

    [Fact]
    public void AProgressFileFarPastTheCapIsNotReadAndResetsAsBefore()
    {
        // 3,000 stickers are some 440 KB, more than eight times a cap of 48 KB.
        using var h = FinishedWithStickers(3_000, spread: false, new WebFilesLoaderConfig { MaxFileBytes = 48 << 10 });

        var pattern = h.Load("p1")!;

        pattern.Init(false);
        // Unlike the case above, the colouring is lost as well. The "completed" marker goes with
        // it, since an empty history no longer matches a finished pattern.
        Assert.Empty(pattern.ProgressMetaData.PixelsColoredHistory);
        Assert.False(File.Exists(h.StoredFile("p1", "completed")));
        Assert.Contains(h.Host.Logs.Messages(), m => m.StartsWith("ContentLoadService : p1 : progressmeta is ", StringComparison.Ordinal) && m.EndsWith(" bytes, too large to read", StringComparison.Ordinal));
    }
}
