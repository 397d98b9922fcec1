/*
 * Saves a loaded pattern with two distinct pictures and compares what reaches the disk with
 * encodings made beforehand. A watcher on the data folder records the order of writes during the
 * save. The theory runs once with both pictures readable and once with each made unreadable, to
 * show how far a save gets before it stops.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Stitch.Content;

/// <summary>
/// A package's pictures are encoded side by side before its files are written: each file still holds its own
/// picture's bytes, the files go in their order, and a picture that cannot be encoded fails only its own file.
/// </summary>
public sealed class PackagePictureSaveTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// null leaves both pictures readable. A file name picks the picture whose pixels are released
    /// before the save.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(StichConstants.TextureProgress)]
    [InlineData(ContentAppConstants.FilePreview)]
    public void EachPictureIsWrittenAsItsOwnEncodingInTheFilesOrder(string? unreadable)
    {
        using var h = new ContentStoreHarness(_server);
        h.Publish("p1", PackageFixture.Files(PackageFixture.Small()));
        var pattern = h.Load("p1")!;
        // The two pictures differ in size and colour, so bytes written to the wrong file would not
        // match.
        var progress = Picture(16, new Color32(200, 40, 40, 255), "progress");
        var preview = Picture(32, new Color32(20, 140, 60, 255), "preview");
        pattern.AddTextureToContent(progress, new FileProperties(StichConstants.TextureProgress, FileFormat.Texture, DownloadPriority.Critical, true));
        // Encoded before the step below, because a texture that is no longer readable cannot be
        // encoded. The formats and the quality of 75 must be those the save uses, as the files are
        // compared byte for byte.
        byte[] expectedProgress = progress.EncodeToPNG(), expectedPreview = preview.EncodeToJPG(75);
        if (unreadable is not null)
            (unreadable == StichConstants.TextureProgress ? progress : preview).Apply(false, makeNoLongerReadable: true);
        var order = new List<string>();
        // Watching starts after the load, so order holds only the writes of the save, and the path
        // filter keeps out those made elsewhere in the data folder.
        using var watch = DataFolderWrites.Watch(c =>
        {
            if (c.Kind == DataFolderChangeKind.Write && c.Path.StartsWith(h.Package("p1"), StringComparison.Ordinal))
                order.Add(Path.GetFileName(c.Path));
        });

        var saved = h.Service.SaveContentLocal(pattern, false, preview);

        var progressFile = h.StoredFile("p1", StichConstants.TextureProgress);
        var previewFile = h.StoredFile("p1", ContentAppConstants.FilePreview);
        switch (unreadable)
        {
            case null:
                Assert.True(saved);
                Assert.Equal(expectedProgress, File.ReadAllBytes(progressFile));
                Assert.Equal(expectedPreview, File.ReadAllBytes(previewFile));
                // IndexOf gives -1 for a missing name, which would pass this check, but both files
                // have just been read from disk.
                Assert.True(order.IndexOf(StichConstants.TextureProgress) < order.IndexOf(ContentAppConstants.FilePreview));
                // The manifest is written last, so a save that breaks off earlier does not leave a
                // new manifest describing files that are not there.
                Assert.Equal(ContentAppConstants.FileManifest, order[^1]);
                break;
            case StichConstants.TextureProgress:
                // A critical file that could not be written: nothing after it is.
                Assert.False(saved);
                Assert.False(File.Exists(progressFile));
                // The preview could be encoded, but it comes later in the order and the save has
                // already stopped.
                Assert.False(File.Exists(previewFile));
                Assert.Contains(h.Host.Logs.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("'progress' is not readable", StringComparison.Ordinal));
                break;
            default:
                Assert.False(saved);
                // What was written before the failure stays on disk and is not rolled back.
                Assert.Equal(expectedProgress, File.ReadAllBytes(progressFile));
                Assert.False(File.Exists(previewFile));
                Assert.DoesNotContain(ContentAppConstants.FileManifest, order);
                // The reason is kept on the service and carries the texture's name, which is why
                // Picture sets one.
                Assert.Contains("'preview' is not readable", h.Service.LastSaveFailure, StringComparison.Ordinal);
                break;
        }
    }

    /// <summary>
    /// Colours every third pixel and leaves the rest white, so the encoding depends on the pixel
    /// layout and not on one flat colour. The texture starts out readable, and the test releases
    /// its pixels where needed.
    /// </summary>
    private static Texture2D Picture(int size, Color32 colour, string name)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGBA32) { Name = name };
        var pixels = new Color32[size * size];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = i % 3 == 0 ? colour : new Color32(255, 255, 255, 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
