/*
 * Checks what an atomic DataFiles write leaves on disk when it is cut short, and how the next
 * GameHost started on the same DataFolder cleans up. DataFaults supplies both tools: CrashAfter
 * lets a given number of bytes through before the write throws, and RecordWrites keeps a log of
 * the writes. The temporary folder outlives the hosts, so a second host can find what the first
 * one left.
 */
namespace Corvane.Engine.Tests.Storage;

public class StrayTemporaryFilesTests
{
    [Fact]
    public void AKilledAtomicWriteLeavesATemporaryFileThatTheNextStartRemoves()
    {
        using var folder = new TempFolder();
        using (var host = new GameHost(new HostOptions { DataFolder = folder.Path }))
        {
            DataFiles.WriteText("content/heart/progressmeta", "old", atomic: true);
            // Two of the three bytes of "new" get through, so the cut falls inside the temporary
            // file and the target still holds "old".
            host.DataFaults.CrashAfter(2);
            Assert.Throws<DataFolderCrashedException>(() => DataFiles.WriteText("content/heart/progressmeta", "new", atomic: true));
            Assert.Single(Directory.GetFiles(folder.File("content/heart"), ".progressmeta.*.tmp"));
        }

        using var next = new GameHost(new HostOptions { DataFolder = folder.Path });

        // No frame has been stepped yet, so the sweep must be finished when the constructor
        // returns.
        Assert.Equal(["progressmeta"], Directory.GetFiles(folder.File("content/heart")).Select(Path.GetFileName));
        Assert.Equal("old", DataFiles.ReadText("content/heart/progressmeta"));
        Assert.Contains(next.Logs.Messages(), m => m.StartsWith("Storage: removed the temporary file content/heart/.progressmeta.", StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyTheTemporaryFilesOfAtomicWritesAreSwept()
    {
        using var folder = new TempFolder();
        string[] stray = [".save.json.0123456789abcdef0123456789abcdef.tmp", "Cache/.database.fedcba9876543210fedcba9876543210.tmp"];
        // A swept name is a dot, the file name, 32 lowercase hex digits and .tmp. The kept ones
        // each miss a part: no digits, uppercase digits, only 16 digits, or a folder three levels
        // down. The test above shows that two levels down is still swept.
        string[] kept =
        [
            "keep.tmp", ".a.tmp", ".save.json.0123456789ABCDEF0123456789ABCDEF.tmp", ".save.json.0123456789abcdef.tmp",
            "a/b/c/.deep.0123456789abcdef0123456789abcdef.tmp", "content/heart/progressmeta",
        ];
        foreach (var name in stray.Concat(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(folder.File(name))!);
            File.WriteAllText(folder.File(name), "x");
        }

        using var host = new GameHost(new HostOptions { DataFolder = folder.Path });

        Assert.All(stray, name => Assert.False(File.Exists(folder.File(name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(folder.File(name)), name));
    }

    [Fact]
    public void TheWriteLogNamesEachWriteWithTheBytesThatReachedIt()
    {
        using var host = new GameHost();
        host.DataFaults.RecordWrites = true;

        DataFiles.WriteText("a.txt", "abc", atomic: true);
        DataFiles.WriteBytes("content/x/b.bin", [1, 2]);
        host.DataFaults.CrashAfter(1);
        Assert.Throws<DataFolderCrashedException>(() => DataFiles.WriteText("c.txt", "cut", atomic: true));

        // An atomic write is logged under its final path, not its temporary one, and the cut write
        // counts the one byte that got through, not the three it was given.
        Assert.Equal(
            [new DataWrite(DataFiles.FullPath("a.txt"), 3), new DataWrite(DataFiles.FullPath("content/x/b.bin"), 2), new DataWrite(DataFiles.FullPath("c.txt"), 1)],
            host.DataFaults.Writes);
    }
}
