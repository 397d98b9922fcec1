/*
 * Checks how a Pattern keeps its stored values, its manifest entries and its event in step as
 * files are added, replaced, removed and cleared, with no server or disk involved. Each test opens
 * a GameHost first, which collects the log lines checked later, and takes a Pattern with an empty
 * manifest from NewItem. Much rests on object identity: which texture was destroyed, and which of
 * two equal entries the manifest holds.
 */
using Corvane.ContentApp;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Stitch;

namespace Corvane.Tests.Stitch.Content;

public class ContentTests
{
    /// <summary>
    /// Gives a new object on each call, equal to the last but not the same, which the identity
    /// checks below depend on.
    /// </summary>
    private static FileProperties ProgressPng() => new(StichConstants.TextureProgress, FileFormat.Texture, DownloadPriority.Critical, true);

    private static Pattern NewItem()
    {
        var item = new Pattern("p1");
        // Adding a file also lists it in the manifest, so the item needs one before its first
        // file.
        item.OverrideManifest(new ContentManifest(1));
        return item;
    }

    [Fact]
    public void ReAddingAFileReplacesItsValueAndKeepsTheFirstManifestEntry()
    {
        using var host = new GameHost();
        var item = NewItem();
        var added = new List<string>();
        item.FileAddedToContentEvent += added.Add;
        var first = new Texture2D(2, 2);
        var second = new Texture2D(2, 2);
        var firstEntry = ProgressPng();

        item.AddTextureToContent(first, firstEntry);
        item.AddTextureToContent(second, ProgressPng());
        // Adding the texture that is already stored must not destroy it as a replaced value, or
        // the item would be left holding a dead texture.
        item.AddTextureToContent(second, ProgressPng());

        Assert.Same(second, item.GetTexture(StichConstants.TextureProgress));
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        // Three adds leave one entry, and it is the first one. Later entries are turned away with
        // a log line, though their values are taken.
        Assert.Same(firstEntry, Assert.Single(item.Manifest!.FilesList));
        // The event follows the add, not a change in the manifest, so listeners hear all three.
        Assert.Equal([StichConstants.TextureProgress, StichConstants.TextureProgress, StichConstants.TextureProgress], added);
        Assert.True(host.Logs.Contains("ContentManifest : File with ID progress.png already exist in manifest."));
    }

    [Fact]
    public void NullValuesAreRefusedWithoutTouchingTheItem()
    {
        using var host = new GameHost();
        var item = NewItem();
        var raised = 0;
        item.FileAddedToContentEvent += _ => raised++;

        item.AddBinaryToContent(null, TestPatterns.MetaEntry());
        item.AddTextureToContent(null, ProgressPng());

        // A refused value leaves no entry behind. Otherwise the manifest would list a file that
        // the item cannot supply.
        Assert.Equal(0, item.Manifest!.FilesCount);
        Assert.Equal(0, raised);
        Assert.True(host.Logs.Contains("Content p1 : AddBinaryToContent : meta : Error - binary is null!", LogLevel.Error));
        Assert.True(host.Logs.Contains("Content p1 : AddTextureToContent : progress.png : Error - texture is null!", LogLevel.Error));
    }

    [Fact]
    public void StoresAreKeptApartByFormat()
    {
        using var host = new GameHost();
        var item = NewItem();
        item.AddTextureToContent(new Texture2D(1, 1), new FileProperties("content.jpg", FileFormat.Texture, DownloadPriority.Critical, false));

        var clip = new AudioClip("jingle", 1f);
        var jingle = new FileProperties("jingle.ogg", FileFormat.AudioClip, DownloadPriority.Background, false);
        item.AddAudioClipToContent(clip, jingle);

        Assert.True(item.ContainsFile("content.jpg"));
        // A lookup by the wrong format gives null, even though the name is known to the item.
        Assert.Null(item.GetBinary("content.jpg"));
        Assert.Same(clip, item.GetAudioClip("jingle.ogg"));
        Assert.False(item.ContainsFile("meta"));
        item.RemoveFileFromContent(jingle);
        Assert.False(item.ContainsFile("jingle.ogg"));
        // Removing a clip only lets go of it, while removing a texture destroys it, as the next
        // test shows. Clear destroys both.
        Assert.False(clip.IsDestroyed);
    }

    [Fact]
    public void RemovingTakesTheEntryObjectAndItsFile()
    {
        using var host = new GameHost();
        var item = NewItem();
        var meta = TestPatterns.MetaEntry();
        item.AddBinaryToContent([1], meta);
        // Listed but with no value, like a file that was never downloaded. Removing it must still
        // take its entry.
        var neverStored = new FileProperties("extra", FileFormat.Texture, DownloadPriority.Manual, false);
        item.Manifest!.AddFileToList(neverStored);

        item.RemoveFileFromContent(TestPatterns.MetaEntry()); // an equal entry, not the listed one
        // The value was found by name and is gone, but the entry is matched by identity, so both
        // meta and extra are still listed.
        Assert.Equal(2, item.Manifest.FilesCount);
        Assert.False(item.ContainsFile("meta"));

        var progress = ProgressPng();
        var picture = new Texture2D(1, 1);
        item.AddTextureToContent(picture, progress);

        item.RemoveFileFromContent(neverStored);
        // The value went with the earlier call. This one passes the listed object itself, so now
        // the entry goes too.
        item.RemoveFileFromContent(meta);
        item.RemoveFileFromContent(progress);
        Assert.Equal(0, item.Manifest.FilesCount);
        Assert.True(picture.IsDestroyed);
    }

    [Fact]
    public void ClearEmptiesTheItemAndAClearedItemTakesNoFiles()
    {
        using var host = new GameHost();
        var item = NewItem();
        item.AddBinaryToContent([1], TestPatterns.MetaEntry());
        var picture = new Texture2D(1, 1);
        item.AddTextureToContent(picture, ProgressPng());
        var clip = new AudioClip("jingle", 1f);
        item.AddAudioClipToContent(clip, new FileProperties("jingle.ogg", FileFormat.AudioClip, DownloadPriority.Background, false));

        item.Clear();
        // A second Clear is allowed although the manifest is already null, and it logs again,
        // hence two messages at the end.
        item.Clear();
        // With no manifest left the item ignores the add, so a file that arrives late cannot
        // refill a cleared item.
        item.AddBinaryToContent([2], TestPatterns.MetaEntry());

        Assert.Null(item.Manifest);
        Assert.True(picture.IsDestroyed);
        Assert.True(clip.IsDestroyed);
        Assert.False(item.ContainsFile("meta"));
        Assert.Equal(2, host.Logs.Messages().Count(m => m == "Content p1 : Cleared!"));
    }
}
