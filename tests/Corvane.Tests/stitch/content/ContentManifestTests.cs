/*
 * Checks the content manifest without a server or host: the JSON it writes, how reading JSON over
 * an existing manifest treats missing and unknown members, and the order in which files of one
 * priority are listed. It also checks which names may serve as a package or file name on disk.
 */
using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Tests.Stitch.Content;

public class ContentManifestTests
{
    /// <summary>
    /// The text is compared exactly, so a changed member order or added whitespace fails here. Enum
    /// values are written as numbers, with Texture as 1 and Critical as 0.
    /// </summary>
    [Fact]
    public void IsWrittenCompactlyInMemberOrder()
    {
        var manifest = new ContentManifest(1);
        manifest.AddFileToList(new FileProperties("content.jpg", FileFormat.Texture, DownloadPriority.Critical, false));
        manifest.AddFileToList(new FileProperties("meta", FileFormat.Binary, DownloadPriority.Critical, false));

        Assert.Equal(
            """{"_version":1,"_filesList":[{"FileName":"content.jpg","Format":1,"Priority":0,"ProgressFile":false},{"FileName":"meta","Format":0,"Priority":0,"ProgressFile":false}]}""",
            manifest.ToJson());
    }

    [Theory]
    [InlineData("""{"_filesList":[{"FileName":"meta","Format":0,"Priority":1,"ProgressFile":true}]}""", 7, 1)]
    [InlineData("""{"_version":3,"_tool":"packer","_filesList":[{"FileName":"meta","Size":10}]}""", 3, 1)]
    [InlineData("""{"_version":2}""", 2, 0)]
    public void ReadingKeepsDefaultsForMissingMembersAndIgnoresUnknownOnes(string json, int version, int files)
    {
        // The 7 is the version that must survive when the JSON has no _version, as in the first
        // case; a missing _filesList leaves no files.
        var manifest = new ContentManifest(7);
        JsonRecords.Overwrite(json, manifest);

        Assert.Equal(version, manifest.Version);
        Assert.Equal(files, manifest.FilesCount);
    }

    [Fact]
    public void PrioritiesAreListedInManifestOrder()
    {
        var manifest = new ContentManifest(1);
        manifest.AddFileToList(new FileProperties("a", FileFormat.Binary, DownloadPriority.Background, false));
        manifest.AddFileToList(new FileProperties("b", FileFormat.Binary, DownloadPriority.Critical, false));
        manifest.AddFileToList(new FileProperties("c", FileFormat.Binary, DownloadPriority.Background, false));

        // The critical file b stands between the two, so the result shows that filtering keeps the
        // order of adding.
        Assert.Equal(["a", "c"], manifest.GetAllFilesOfPriority(DownloadPriority.Background).Select(f => f.FileName));
    }

    /// <summary>
    /// Dots are fine inside a name but not as the whole name. Both slash directions, a drive colon
    /// and a line break are refused.
    /// </summary>
    [Theory]
    [InlineData("p1", true)]
    [InlineData("pattern_07-b.v2", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("..\\save.json", false)]
    [InlineData("/etc", false)]
    [InlineData("C:x", false)]
    [InlineData("a\nb", false)]
    public void OnlyPlainSegmentsAreAcceptedAsPackageNames(string? name, bool plain) =>
        Assert.Equal(plain, PackageNames.IsPlainSegment(name));
}
