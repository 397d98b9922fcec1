/*
 * Checks the static DataFiles calls, and Background.Run, against real folders on disk.
 * Constructing a GameHost points DataFiles at that host's data folder, so a test makes its host
 * before it calls DataFiles, and several compare the result with what System.IO finds under
 * host.DataFolder. Paths are tested in two layers: refusal by the text of the path alone, and
 * StaysInsideThroughLinks, which follows symbolic links. Work done off the loop is started first,
 * then the test steps frames with StepUntilIo until it has finished, and only then looks at the
 * results.
 */
using System.Text;

namespace Corvane.Engine.Tests.Storage;

public class DataFilesTests
{
    /// <summary>
    /// Refusal goes by the text of the path, not by where it ends up: "a/.." comes back to the
    /// folder itself and is still on the list. Backslashes count as separators, so
    /// "a\\..\\..\\outside.txt" climbs out on every platform.
    /// </summary>
    public static TheoryData<string> PathsOutsideTheFolder => new()
    {
        "/etc/passwd",
        "../outside.txt",
        "a/../../outside.txt",
        "a/..",
        "..",
        "a\\..\\..\\outside.txt",
        "\\rooted.txt",
    };

    /// <summary>
    /// Move is listed twice so that its source and its target are both tried. The lambdas are plain
    /// Actions, so the tasks of the two async calls are dropped: a bad path has to throw during the
    /// call itself, because an exception kept in the returned task would count as "no exception".
    /// </summary>
    public static readonly Action<string>[] EveryOperation =
    [
        p => DataFiles.ReadText(p),
        p => DataFiles.ReadBytes(p),
        p => DataFiles.WriteText(p, "x"),
        p => DataFiles.WriteBytes(p, [1], atomic: true),
        p => DataFiles.FileExists(p),
        p => DataFiles.DirectoryExists(p),
        p => DataFiles.DeleteFile(p),
        p => DataFiles.DeleteDirectory(p),
        p => DataFiles.CreateDirectory(p),
        p => DataFiles.ListFiles(p),
        p => DataFiles.ListDirectories(p),
        p => DataFiles.Move(p, "b.txt"),
        p => DataFiles.Move("a.txt", p),
        p => DataFiles.FullPath(p),
        p => DataFiles.ReadTextAsync(p),
        p => DataFiles.WriteBytesAsync(p, [1]),
    ];

    [Theory]
    [MemberData(nameof(PathsOutsideTheFolder))]
    public void PathsThatLeaveTheFolderAreRefusedByEveryOperation(string path)
    {
        using var host = new GameHost();
        // Gives the entry that moves "a.txt" to the bad path a source that exists, so only the
        // target can be the reason for its refusal. The same file shows at the end that no refused
        // call changed it.
        DataFiles.WriteText("a.txt", "inside");
        for (var i = 0; i < EveryOperation.Length; i++)
        {
            // Types derived from ArgumentException pass as well. The index in the message below is
            // the position in EveryOperation, as the lambdas have no names to print.
            var e = Record.Exception(() => EveryOperation[i](path));
            Assert.True(e is ArgumentException, $"operation {i} gave {e?.GetType().Name ?? "no exception"}");
        }
        Assert.Equal("inside", DataFiles.ReadText("a.txt"));
    }

    [Theory]
    // data path, whether it leads inside once links are followed
    [InlineData("plain/new.txt", true)]
    [InlineData("", true)]
    [InlineData("in/new.txt", true)]
    [InlineData("up/in/new.txt", true)]
    [InlineData("out", false)]
    [InlineData("out/new/deeper.txt", false)]
    [InlineData("in/out/new.txt", false)]
    [InlineData("dangling", false)]
    [InlineData("loop/new.txt", false)]
    public void LinksAreFollowedToWhereTheyLead(string path, bool inside)
    {
        using var host = new GameHost();
        var outside = Directory.CreateTempSubdirectory("corvane-outside-").FullName;
        try
        {
            string Full(string p) => Path.Combine(host.DataFolder, p);
            Directory.CreateDirectory(Full("plain"));
            File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
            // A relative target is resolved from the folder that holds the link, so this one leads
            // to the data folder's own "plain".
            Directory.CreateSymbolicLink(Full("in"), "plain");
            // Leads back to the data folder by its full path, so "up/in/new.txt" passes two links
            // and ends at "plain/new.txt", inside.
            Directory.CreateSymbolicLink(Full("up"), host.DataFolder);
            Directory.CreateSymbolicLink(Full("out"), outside);
            // Makes a chain: "in/out/new.txt" becomes "plain/out/new.txt", then "out/new.txt", and
            // that link leads outside. Following just the first link would give the wrong answer.
            Directory.CreateSymbolicLink(Full("plain/out"), "../out");
            // The target does not exist, yet the link still points outside, and writing through it
            // could create the file there. A missing target must therefore not be taken for an
            // ordinary new file.
            File.CreateSymbolicLink(Full("dangling"), Path.Combine(outside, "missing.txt"));
            // A link to itself has no end. The expected answer is false, not an exception or an
            // endless walk.
            Directory.CreateSymbolicLink(Full("loop"), "loop");

            Assert.Equal(inside, DataFiles.StaysInsideThroughLinks(path));
            // Disposed here, ahead of the end of the scope, so that the next line can check that
            // ending the host deleted nothing through the links. The using declaration disposes it
            // a second time, which the host has to accept.
            host.Dispose();
            Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Theory]
    // data path, whether it leads inside once links are followed, of a data folder reached through a link
    [InlineData("", true)]
    [InlineData("save.json", true)]
    [InlineData("plain/new.txt", true)]
    [InlineData("out/new.txt", false)]
    public void ADataFolderReachedThroughALinkAcceptsItsOwnPaths(string path, bool inside)
    {
        var real = Directory.CreateTempSubdirectory("corvane-real-").FullName;
        var outside = Directory.CreateTempSubdirectory("corvane-outside-").FullName;
        var link = real + "-link";
        try
        {
            Directory.CreateSymbolicLink(link, real);
            Directory.CreateDirectory(Path.Combine(real, "plain"));
            Directory.CreateSymbolicLink(Path.Combine(real, "out"), outside);
            // Declared inside the try, so the host is disposed before the finally block takes its
            // folder away. The folder it is given is the link, so the root has to be resolved too:
            // comparing a resolved path with the unresolved link would put every file outside.
            using var host = new GameHost(new HostOptions { DataFolder = link });

            Assert.Equal(inside, DataFiles.StaysInsideThroughLinks(path));
        }
        finally
        {
            // Deletes the link and not what it points to. It does not throw if the link was never
            // made, so the two folders below are still cleaned up.
            File.Delete(link);
            Directory.Delete(real, recursive: true);
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void TextAndBytesRoundTripAndWritesCreateTheirFolders()
    {
        using var host = new GameHost();
        DataFiles.WriteText("deep/er/note.txt", "héllo\n");
        DataFiles.WriteBytes("deep\\blob.bin", [0, 1, 255], atomic: true);

        Assert.Equal("héllo\n", DataFiles.ReadText("deep/er/note.txt"));
        // GetBytes adds no byte order mark, so this also requires the file to start directly with
        // its text: 7 bytes, as "é" takes two.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo\n"), File.ReadAllBytes(Path.Combine(host.DataFolder, "deep", "er", "note.txt")));
        // The file was written as "deep\\blob.bin". Both spellings have to come down to the same
        // file, with "." and the doubled slash dropped.
        Assert.Equal([0, 1, 255], DataFiles.ReadBytes("./deep//blob.bin"));
        Assert.Equal(Path.Combine(host.DataFolder, "deep", "blob.bin"), DataFiles.FullPath("deep/blob.bin"));
        Assert.Equal(host.DataFolder, DataFiles.FullPath(""));
    }

    [Fact]
    public void AtomicWriteThatFailsLeavesTheOldFileWholeAndNoTemporaryFile()
    {
        using var host = new GameHost();
        DataFiles.WriteText("save.json", "old document");

        // Eight bytes are written before the callback throws, so the failure comes with a partial
        // document already in the stream. The exception must reach the caller unchanged, as IsType
        // accepts no derived type.
        var e = Record.Exception(() => DataFiles.WriteAtomic("save.json", s =>
        {
            s.Write("new docu"u8);
            throw new IOException("disk full");
        }));

        Assert.IsType<IOException>(e);
        Assert.Equal("old document", DataFiles.ReadText("save.json"));
        Assert.Equal(["save.json"], DataFiles.ListFiles());

        // The failed attempt must not block a later one: this write replaces the file that is
        // already there and again leaves nothing beside it.
        DataFiles.WriteText("save.json", "new document", atomic: true);
        Assert.Equal("new document", DataFiles.ReadText("save.json"));
        Assert.Equal(["save.json"], DataFiles.ListFiles());
    }

    [Fact]
    public void FoldersListDeleteAndMove()
    {
        using var host = new GameHost();
        DataFiles.WriteText("b.txt", "b");
        DataFiles.WriteText("a.txt", "a");
        DataFiles.WriteText("Cache/x", "x");
        DataFiles.CreateDirectory("Empty");

        // "b.txt" was written first, so this order comes from sorting and not from creation.
        Assert.Equal(["a.txt", "b.txt"], DataFiles.ListFiles());
        Assert.Equal(["Cache", "Empty"], DataFiles.ListDirectories(""));
        // Listed paths start at the data folder, not at the folder asked for, so they can be
        // passed straight back to DataFiles.
        Assert.Equal(["Cache/x"], DataFiles.ListFiles("Cache"));
        Assert.Empty(DataFiles.ListFiles("Missing"));

        // The refused move must leave its source in place, or the overwriting move on the next
        // line would have nothing to move.
        Assert.Throws<IOException>(() => DataFiles.Move("a.txt", "b.txt"));
        DataFiles.Move("a.txt", "b.txt", overwrite: true);
        Assert.False(DataFiles.FileExists("a.txt"));
        Assert.Equal("a", DataFiles.ReadText("b.txt"));

        // "Moved" does not exist yet, so a move has to create the parent of its target.
        DataFiles.Move("Cache", "Moved/Cache");
        Assert.Equal("x", DataFiles.ReadText("Moved/Cache/x"));
        Assert.False(DataFiles.DirectoryExists("Cache"));

        Assert.True(DataFiles.DeleteFile("b.txt"));
        // Deleting what is already gone is reported by false, while reading it throws.
        Assert.False(DataFiles.DeleteFile("b.txt"));
        Assert.True(DataFiles.DeleteDirectory("Moved"));
        Assert.False(DataFiles.DeleteDirectory("Moved"));
        Assert.Throws<FileNotFoundException>(() => DataFiles.ReadText("b.txt"));
        Assert.True(DataFiles.DirectoryExists(""));
    }

    [Fact]
    public void AsyncReadsAndWritesResumeOnTheFrameLoopInALaterFrame()
    {
        using var host = new GameHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var resumed = new List<(int Thread, long Frame)>();
        string? read = null;
        Exception? missing = null;

        // Runs on the test's thread up to its first await. After that it goes on only when the
        // host steps a frame, which is why the task cannot be complete when Work returns.
        async Task Work()
        {
            await DataFiles.WriteTextAsync("a/b.txt", "written off the loop", atomic: true);
            resumed.Add((Environment.CurrentManagedThreadId, host.FrameCount));
            read = await DataFiles.ReadTextAsync("a/b.txt");
            resumed.Add((Environment.CurrentManagedThreadId, host.FrameCount));
            try
            {
                // A failure has to come back by the same route as a result: caught on the loop's
                // thread, in a later frame.
                await DataFiles.ReadBytesAsync("nothing.bin");
            }
            catch (FileNotFoundException e)
            {
                missing = e;
                resumed.Add((Environment.CurrentManagedThreadId, host.FrameCount));
            }
        }

        var task = Work();
        Assert.False(task.IsCompleted);
        Assert.True(host.StepUntilIo(() => task.IsCompleted));

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("written off the loop", read);
        Assert.NotNull(missing);
        Assert.Equal(3, resumed.Count);
        Assert.All(resumed, r => Assert.Equal(mainThread, r.Thread));
        Assert.True(resumed[0].Frame >= 1);
        // Strictly greater: even a very quick read may not resume its caller within the frame that
        // started it.
        Assert.True(resumed[1].Frame > resumed[0].Frame);
        Assert.True(resumed[2].Frame > resumed[1].Frame);
    }

    [Fact]
    public void JobsRunOnTheirOwnThreadAndTheirExceptionsAreLogged()
    {
        using var host = new GameHost();
        var mainThread = Environment.CurrentManagedThreadId;
        // Starts as the main thread, so the NotEqual below also fails if the job never ran.
        var jobThread = mainThread;

        var good = DataFiles.RunJob(folder =>
        {
            jobThread = Environment.CurrentManagedThreadId;
            folder.WriteText("Cache/database", "{}", atomic: true);
        }, "index save");
        var bad = DataFiles.RunJob(folder => folder.ReadText("missing"), "broken job");

        Assert.True(host.StepUntilIo(() => good.IsCompleted && bad.IsCompleted));
        Assert.True(good.Done());
        Assert.False(bad.Done());
        Assert.NotEqual(mainThread, jobThread);
        Assert.Equal("{}", DataFiles.ReadText("Cache/database"));
        // Single also proves that the good job logged no exception. The failure of the other is
        // not thrown at the caller: Done gives false, and the log entry carries the job's name as
        // its context.
        var logged = Assert.Single(host.Logs.Entries, e => e.Level == LogLevel.Exception);
        Assert.IsType<FileNotFoundException>(logged.Exception);
        Assert.Equal("broken job", logged.Context);
    }

    [Fact]
    public void PoolWorkCompletesOnTheLoopEvenWhenAwaitedWithoutContext()
    {
        using var host = new GameHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var completedOn = 0;
        var task = Background.Run(() => 42);
        // ExecuteSynchronously runs the continuation on the thread that completes the task, so the
        // recorded id tells where the completion took place.
        var seen = task.ContinueWith(_ => completedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);

        // Waits for the continuation and not for the task, as completedOn is not set until the
        // continuation has run.
        Assert.True(host.StepUntilIo(() => seen.IsCompleted));
        Assert.Equal(42, task.Done());
        Assert.Equal(mainThread, completedOn);
    }
}
