/*
 * Plays short sequences of saves, cloud opens and cloud commits against the watch, then looks at
 * what the session's report says was seen wrongly. The helpers keep the steps apart: Save writes
 * the file, Commit starts an upload and returns a way to ask whether it was answered, and Answered
 * steps the host until it was. That split lets a sequence place a save in the middle of a commit.
 */
using System.Text;
using Corvane.Engine;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>
/// `play`'s watch of the cloud saved game, driven as the save drives the storage: save.json written, the cloud
/// stand-in opened and committed to. It names the cloud only when save.json holds a document no commit followed.
/// </summary>
public class CloudSaveWatchTests
{
    /// <summary>
    /// The texts are also the case labels of the switch in the test, so both must be changed
    /// together: a text without a case would run no steps.
    /// </summary>
    public static TheoryData<string, bool> Runs => new()
    {
        // the run, whether the watch names the cloud copy as behind
        { "a save during a commit, committed after the reopen", false },
        { "a save during a commit, never committed", true },
        { "a save while idle, never committed", true },
        { "a commit whose document save.json never got", false },
        { "a failed commit, its document left for the next save", false },
        { "a failed commit, a save during it never committed", true },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheWatchNamesTheCloudCopyOnlyWhenASavedDocumentIsNeverCommitted(string run, bool named)
    {
        using var host = new GameHost();
        var session = new PlaySession(host);
        // The watch has to be in place before the first open and save, since it judges by the
        // writes and commits it sees.
        using var watch = CloudSaveWatch.Watch(session);
        var cloud = Assert.IsType<FolderCloudSavedGames>(CloudSavedGames.Client);
        var handle = Open(host, cloud);
        switch (run)
        {
            case "a save during a commit, committed after the reopen":
                Save("A");
                var first = Commit(cloud, handle, "A");
                // The commit has started but its answer has not been awaited, so the next save
                // falls inside it.
                host.StepFrames(2);
                Save("B");
                Answered(host, first);
                // B goes out through a newly opened handle, and with that the cloud catches up and
                // the watch stays silent.
                Answered(host, Commit(cloud, Open(host, cloud), "B"));
                break;
            case "a save during a commit, never committed":
                Save("A");
                var committing = Commit(cloud, handle, "A");
                host.StepFrames(2);
                Save("B");
                Answered(host, committing);
                Open(host, cloud);
                break;
            case "a save while idle, never committed":
                Save("A");
                Answered(host, Commit(cloud, handle, "A"));
                Open(host, cloud);
                Save("B");
                break;
            case "a commit whose document save.json never got":
                Save("A");
                Answered(host, Commit(cloud, handle, "A"));
                // The cloud ends with C while the file still holds A. The watch stays silent
                // because A itself was committed.
                Answered(host, Commit(cloud, Open(host, cloud), "C"));
                break;
            case "a failed commit, its document left for the next save":
                cloud.CommitResult = SavedGameRequestStatus.InternalError;
                Save("A");
                Answered(host, Commit(cloud, handle, "A"));
                Open(host, cloud);
                break;
            case "a failed commit, a save during it never committed":
                cloud.CommitResult = SavedGameRequestStatus.InternalError;
                Save("A");
                var failing = Commit(cloud, handle, "A");
                host.StepFrames(2);
                Save("B");
                Answered(host, failing);
                Open(host, cloud);
                break;
        }
        // The watch speaks after 3 frames without a commit or reopen under way, so the host must
        // run on for a while before the report is read.
        host.StepSeconds(1);

        var seen = session.Report.SeenWrongly?.Message;
        if (named)
            Assert.Equal("the cloud saved game .cloudsaves/saveDataKey.data with no commit or reopen under way for 3 frames: expected the document save.json holds, read back another document", seen);
        else
            Assert.Null(seen);
    }

    private static void Save(string document) => DataFiles.WriteText("save.json", document, atomic: true);

    /// <summary>
    /// The handle arrives through a callback while the host steps, so this waits for it and fails
    /// if none comes within the limit.
    /// </summary>
    private static SavedGameHandle Open(GameHost host, FolderCloudSavedGames cloud)
    {
        SavedGameHandle? handle = null;
        cloud.Open("saveDataKey", SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictStrategy.UseLongestPlaytime, (_, h) => handle = h);
        Assert.True(host.StepUntil(() => handle is not null, 60));
        return handle!;
    }

    private static Func<bool> Commit(FolderCloudSavedGames cloud, SavedGameHandle handle, string document)
    {
        var answered = false;
        // The played time grows by one tick with the count of commits, so a later commit has the
        // longer time under the conflict strategy used in Open. The callback drops the status, so
        // a failed commit counts as answered too.
        cloud.Commit(handle, TimeSpan.FromTicks(cloud.Commits + 1), Encoding.UTF8.GetBytes(document), (_, _) => answered = true);
        return () => answered;
    }

    private static void Answered(GameHost host, Func<bool> commit) => Assert.True(host.StepUntil(commit, 60));
}
