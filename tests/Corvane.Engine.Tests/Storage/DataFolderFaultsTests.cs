/*
 * Checks what is left on disk when writes to a data folder are made to fail or crash through
 * host.DataFaults. A test arms a fault with a path filter and a number of bytes to let through,
 * writes through DataFiles, and then reads the folder. A failure hits the matching writes until it
 * is cleared, while a crash stops later changes for as long as that host lives. Leftovers are
 * checked with System.IO where the raw state of the disk matters.
 */
namespace Corvane.Engine.Tests.Storage;

public class DataFolderFaultsTests
{
    /// <summary>
    /// Both texts are ASCII, so characters and bytes agree: 12 here and 16 for New. The differing
    /// lengths and first letters make a partial overwrite easy to tell from either document.
    /// </summary>
    private const string Old = "old document";
    private const string New = "the new document";

    // (atomic, crash rather than fail, bytes let through, what the file holds afterwards, temporary files left)
    public static TheoryData<bool, bool, int, string, int> Cases => new()
    {
        { true, true, 0, Old, 0 },
        { true, true, 5, Old, 1 },
        { true, true, New.Length, Old, 1 },
        { false, true, 0, Old, 0 },
        { false, true, 5, New[..5], 0 },
        { true, false, 0, Old, 0 },
        { true, false, 5, Old, 0 },
        { false, false, 5, New[..5], 0 },
    };

    /// <summary>
    /// With 5 bytes let through, a plain write leaves "the n", while an atomic one has put them in
    /// a temporary file that a crash leaves behind and a failure removes. With all 16 let through,
    /// the crash still comes before the temporary file replaces the old one. With 0, even a plain
    /// write has not yet emptied the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AFaultPartWayLeavesTheOldFileWholeOnlyWhenTheWriteIsAtomic(bool atomic, bool crash, int bytes, string left, int temporaries)
    {
        using var host = new GameHost();
        DataFiles.WriteText("save.json", Old);
        // The filter is matched against the final name: an atomic write is caught too, although
        // its temporary file ends in ".tmp".
        if (crash)
            host.DataFaults.CrashAfter(bytes, p => p.EndsWith("save.json", StringComparison.Ordinal));
        else
            host.DataFaults.FailWrites(p => p.EndsWith("save.json", StringComparison.Ordinal), bytes);

        var e = Record.Exception(() => DataFiles.WriteText("save.json", New, atomic));

        Assert.IsAssignableFrom<IOException>(e);
        // A crash is also an IOException, so the check above passes for both faults and this one
        // tells them apart.
        Assert.Equal(crash, e is DataFolderCrashedException);
        Assert.Equal(crash, host.DataFaults.HasCrashed);
        Assert.Equal(left, File.ReadAllText(Path.Combine(host.DataFolder, "save.json")));
        Assert.Equal(temporaries, Directory.GetFiles(host.DataFolder, "*.tmp").Length);
    }

    [Fact]
    public void AfterACrashNothingMoreReachesTheFolderAndANewHostWritesAgain()
    {
        // The folder has to outlive the first host, so the test names it itself and deletes it at
        // the end.
        var folder = Path.Combine(Path.GetTempPath(), "corvane-faults-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new GameHost(new HostOptions { DataFolder = folder }))
            {
                DataFiles.WriteText("a.txt", "a");
                // Counted over accepted files only: the other file's bytes do not spend the budget.
                host.DataFaults.CrashAfter(3, p => p.EndsWith(".json", StringComparison.Ordinal));
                DataFiles.WriteText("other.txt", "long enough text");
                // Three bytes use up the budget exactly, which is not yet a crash. The next byte
                // for a ".json" file, the "x" below, sets it off.
                DataFiles.WriteText("one.json", "abc");
                Assert.False(host.DataFaults.HasCrashed);
                Assert.Throws<DataFolderCrashedException>(() => DataFiles.WriteText("two.json", "x", atomic: true));
                Assert.EndsWith("two.json", host.DataFaults.CrashedAt);
                Assert.Throws<DataFolderCrashedException>(() => DataFiles.WriteText("b.txt", "b"));
                Assert.Throws<DataFolderCrashedException>(() => DataFiles.DeleteFile("a.txt"));
                Assert.Throws<DataFolderCrashedException>(() => DataFiles.Move("a.txt", "c.txt"));
                // Reads still work after the crash, so the test can show that the refused delete
                // and move left "a.txt" alone.
                Assert.Equal("a", DataFiles.ReadText("a.txt"));
                Assert.Equal(["a.txt", "one.json", "other.txt"], DataFiles.ListFiles());
            }
            using (new GameHost(new HostOptions { DataFolder = folder }))
            {
                DataFiles.WriteText("b.txt", "b", atomic: true);
                Assert.Equal("b", DataFiles.ReadText("b.txt"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void FailingWritesStayUntilClearedAndSpareOtherFiles()
    {
        using var host = new GameHost();
        host.DataFaults.FailWrites(p => p.Contains("Cache", StringComparison.Ordinal));
        var failing = DataFiles.Folder;
        Assert.Throws<IOException>(() => failing.WriteBytes("Cache/x", [1, 2]));
        // The second attempt fails as well: the fault is not used up by its first hit.
        Assert.Throws<IOException>(() => failing.WriteBytes("Cache/x", [1, 2], atomic: true));
        DataFiles.WriteText("save.json", "fine");
        Assert.False(DataFiles.FileExists("Cache/x"));
        host.DataFaults.Clear();
        failing.WriteBytes("Cache/x", [1, 2], atomic: true);
        Assert.Equal([1, 2], DataFiles.ReadBytes("Cache/x"));
    }

    [Fact]
    public void AnOpenStreamCountsItsBytesAcrossWrites()
    {
        using var host = new GameHost();
        host.DataFaults.RecordWrites = true;
        host.DataFaults.FailWrites(p => p.EndsWith("log.txt", StringComparison.Ordinal), afterBytes: 5);
        using (var stream = DataFiles.OpenStream("log.txt", write: true))
        {
            stream.Write("abc"u8);
            // "abc" took 3 of the 5 bytes, so "de" still gets through before the exception and
            // stays in the file.
            Assert.Throws<IOException>(() => stream.Write("def"u8));
        }

        Assert.Equal("abcde", File.ReadAllText(Path.Combine(host.DataFolder, "log.txt")));
        // One record covers the open stream, not each Write call, and it counts the bytes that
        // arrived, not the 6 that were asked for.
        Assert.Equal(5, host.DataFaults.Writes.Single().Bytes);
    }
}
