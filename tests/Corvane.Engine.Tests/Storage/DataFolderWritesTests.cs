/*
 * Checks that DataFolderWrites.Watch reports the changes a DataFolder completes, in order, and
 * stays silent about those that fail. The folders are built directly, without a GameHost. Watching
 * is not tied to one folder, so the callbacks keep just the changes under their own root, and
 * disposing what Watch returns ends the reports.
 */
namespace Corvane.Engine.Tests.Storage;

public class DataFolderWritesTests
{
    // Each change of a folder, and what a watcher is told of it, in the order the folder made them.
    public static TheoryData<string, string[]> Cases => new()
    {
        { "write", ["write a.json"] },
        { "atomic write", ["write a.json"] },
        { "stream", ["write log", "write log", "write log"] },
        { "move", ["write a.json", "move a.json -> sub/b.json"] },
        { "delete", ["write a.json", "delete a.json"] },
        { "delete folder", ["write sub/a.json", "delete sub"] },
        { "failed write", [] },
        { "crashed atomic write", [] },
    };

    /// <summary>
    /// The expected lists also fix what goes unreported: creating "sub" for a write or a move, the
    /// files inside a deleted folder, and opening or closing a stream. The three "write log"
    /// entries are two Write calls and one SetLength.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AWatcherIsToldOfEveryFinishedChangeAndOfNoneThatFailed(string change, string[] told)
    {
        using var temp = new TempFolder();
        var faults = new DataFolderFaults();
        var folder = new DataFolder(temp.Path, faults);
        var seen = new List<string>();
        using (DataFolderWrites.Watch(c =>
        {
            // Tests elsewhere write their own folders meanwhile.
            if (c.Path.StartsWith(folder.Root, StringComparison.Ordinal))
                lock (seen)
                    seen.Add(c.Describe(temp.Path));
        }))
        {
            switch (change)
            {
                case "write":
                    folder.WriteText("a.json", "{}");
                    break;
                case "atomic write":
                    folder.WriteText("a.json", "{}", atomic: true);
                    break;
                case "stream":
                    using (var stream = folder.OpenStream("log", write: true))
                    {
                        stream.Write([1, 2]);
                        stream.Write([3]);
                        stream.SetLength(1);
                    }
                    break;
                case "move":
                    folder.WriteText("a.json", "{}");
                    folder.Move("a.json", "sub/b.json");
                    break;
                case "delete":
                    folder.WriteText("a.json", "{}");
                    folder.DeleteFile("a.json");
                    break;
                case "delete folder":
                    folder.WriteText("sub/a.json", "{}");
                    folder.DeleteDirectory("sub");
                    break;
                case "failed write":
                    // A null filter matches any file. One of the two bytes of "{}" gets through,
                    // so the file has been touched, yet a change that did not finish is not told.
                    faults.FailWrites(null, 1);
                    Assert.Throws<IOException>(() => folder.WriteText("a.json", "{}"));
                    break;
                case "crashed atomic write":
                    // Both bytes fit the budget, but they are in the temporary file when the crash
                    // comes. "a.json" itself has not changed, so there is nothing to tell.
                    faults.CrashAfter(2);
                    Assert.Throws<DataFolderCrashedException>(() => folder.WriteText("a.json", "{}", atomic: true));
                    break;
            }
        }
        // Once the watch ends, it hears nothing more.
        new DataFolder(temp.Path).WriteText("after.json", "{}");

        Assert.Equal(told, seen);
    }

    [Fact]
    public void AFolderWithoutFaultsIsWatchedToo()
    {
        using var temp = new TempFolder();
        var folder = new DataFolder(temp.Path);
        var seen = new List<DataFolderChange>();
        using (DataFolderWrites.Watch(c =>
        {
            if (c.Path.StartsWith(folder.Root, StringComparison.Ordinal))
                lock (seen)
                    seen.Add(c);
        }))
        {
            folder.WriteBytes("a", [1]);
            // Disposed at the end of this block, just before the watch ends, so a report made on
            // closing would show up as a third change.
            using var stream = folder.OpenStream("b", write: true);
            stream.Write([1]);
        }

        // Changes carry full paths, which is what lets a callback filter by root.
        Assert.Equal([new(DataFolderChangeKind.Write, temp.File("a")), new(DataFolderChangeKind.Write, temp.File("b"))], seen);
    }
}
