/*
 * Tests a saved games client that keeps its slots in a folder and answers through callbacks in
 * later host frames. Open gives a handle, Read reads through it and Commit uses it up, replacing
 * the stored copy unless the new played time is shorter. Await turns such a callback into a return
 * value by stepping the host. Latency, results and unanswered calls are set on the client, and its
 * Calls, Commits and RequestsUnderWay show what it did.
 */
using System.Text;

namespace Corvane.Engine.Tests.Sdk;

public sealed class FolderCloudSavedGamesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cloud-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The start function is given the callback to answer with and returns the action that sends
    /// the request, which is run at once. The host is then stepped, with a limit of 600, until the
    /// callback has been heard. Callers pack a callback of two arguments into a tuple to fit the
    /// single T.
    /// </summary>
    private static T Await<T>(GameHost host, Func<Action<T>, Action> start)
    {
        var done = false;
        // This default is not returned by mistake: if the callback stays silent, the assertion on
        // StepUntil fails first.
        T result = default!;
        start(r =>
        {
            result = r;
            done = true;
        })();
        Assert.False(done); // answers never come inside the call
        Assert.True(host.StepUntil(() => done, 600));
        return result;
    }

    [Fact]
    public void CommittedDataOutlivesTheHostAndAHandleIsUsedUpByItsCommit()
    {
        using (var host = new GameHost())
        {
            var cloud = new FolderCloudSavedGames(_folder);
            cloud.Activate(new CloudSavedGamesConfig(true), debugLogging: true);
            Assert.Equal(CloudSignInStatus.Success, Await<CloudSignInStatus>(host, d => () => cloud.SignIn(true, d)));
            var (status, handle) = Await<(SavedGameRequestStatus, SavedGameHandle?)>(host,
                d => () => cloud.Open("slot", SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictStrategy.UseLongestPlaytime, (s, h) => d((s, h))));
            Assert.Equal(SavedGameRequestStatus.Success, status);
            // Nothing has been committed to the slot yet, and reading it gives an empty array, not
            // null.
            var (_, empty) = Await<(SavedGameRequestStatus, byte[])>(host, d => () => cloud.Read(handle!, (s, b) => d((s, b))));
            Assert.Empty(empty);
            var (commit, after) = Await<(SavedGameRequestStatus, SavedGameHandle?)>(host,
                d => () => cloud.Commit(handle!, TimeSpan.FromTicks(10), Encoding.UTF8.GetBytes("doc"), (s, h) => d((s, h))));
            Assert.Equal(SavedGameRequestStatus.Success, commit);
            // The commit answers with a handle that is already closed, so another write needs a
            // new Open. Using the old handle again throws in the call itself and does not reach
            // the callback.
            Assert.False(after!.IsOpen);
            Assert.Throws<InvalidOperationException>(() => cloud.Commit(handle!, TimeSpan.Zero, [], (_, _) => { }));
        }
        using (var host = new GameHost())
        {
            // This client is neither activated nor signed in, so the document is read straight
            // from what the first one left in the folder.
            var cloud = new FolderCloudSavedGames(_folder);
            Assert.Equal("doc", cloud.GetDocument("slot"));
        }
    }

    [Fact]
    public void FailuresDelaysAndSilenceAreScriptable()
    {
        using var host = new GameHost();
        var cloud = new FolderCloudSavedGames(_folder) { LatencySeconds = 2, OpenResult = SavedGameRequestStatus.NetworkError };
        cloud.Activate(new CloudSavedGamesConfig(true), false);
        SavedGameRequestStatus? answer = null;
        cloud.Open("slot", SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictStrategy.UseLongestPlaytime, (s, _) => answer = s);
        // The latency is 2 seconds: nothing may be heard after 1.9, and the further 0.2 carries
        // the clock past the mark.
        host.StepSeconds(1.9f, 0.1f);
        Assert.Null(answer);
        host.StepSeconds(0.2f, 0.1f);
        Assert.Equal(SavedGameRequestStatus.NetworkError, answer);

        // A call named here gets no answer, yet it is still listed in Calls and goes on counting
        // as under way.
        cloud.Unanswered.Add("SignIn");
        var signedIn = false;
        cloud.SignIn(true, _ => signedIn = true);
        host.StepSeconds(30, 0.5f);
        Assert.False(signedIn);
        Assert.Equal(["Open slot", "SignIn"], cloud.Calls);

        cloud.OpenResult = SavedGameRequestStatus.Success;
        // Open has to work again, and soon, because Commit can only be reached with an open
        // handle.
        cloud.LatencySeconds = 0;
        SavedGameHandle? handle = null;
        cloud.Open("slot", SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictStrategy.UseLongestPlaytime, (_, h) => handle = h);
        Assert.True(host.StepUntil(() => handle is not null, 10));
        cloud.Unanswered.Add("Commit");
        var committed = false;
        cloud.Commit(handle!, TimeSpan.FromTicks(1), [1], (_, _) => committed = true);
        host.StepSeconds(30, 0.5f);
        Assert.False(committed);
        Assert.Equal(2, cloud.RequestsUnderWay); // the sign-in and the commit
    }

    [Theory]
    [InlineData(50, "newer", SavedGameRequestStatus.Conflict)]
    [InlineData(100, "mine", SavedGameRequestStatus.Success)]
    [InlineData(150, "mine", SavedGameRequestStatus.Success)]
    public void AShorterPlayedTimeNeverReplacesTheCopyAndIsAnsweredAsAConflict(long ticks, string kept, SavedGameRequestStatus answer)
    {
        using var host = new GameHost();
        var cloud = new FolderCloudSavedGames(_folder);
        cloud.Activate(new CloudSavedGamesConfig(true), false);
        // The stored copy has 100 ticks. A commit with 50 is shorter, so "newer" stays and the
        // answer is Conflict; 100 is a tie and goes to the new copy, as does 150.
        cloud.SetDocument("slot", "newer", TimeSpan.FromTicks(100));
        var (_, handle) = Await<(SavedGameRequestStatus, SavedGameHandle?)>(host,
            d => () => cloud.Open("slot", SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictStrategy.UseLongestPlaytime, (s, h) => d((s, h))));
        Assert.Equal(TimeSpan.FromTicks(100), handle!.PlayedTime);
        var heard = new List<string>();
        // Notes the count at the moment of the event, which pins the order: the request leaves the
        // count first, then CommitAnswered is raised, then the commit's own callback runs.
        cloud.CommitAnswered += s => heard.Add("told " + s + " with " + cloud.RequestsUnderWay + " under way");
        var (status, after) = Await<(SavedGameRequestStatus, SavedGameHandle?)>(host, d => () =>
        {
            cloud.Commit(handle, TimeSpan.FromTicks(ticks), Encoding.UTF8.GetBytes("mine"), (s, h) =>
            {
                heard.Add("answered");
                d((s, h));
            });
            // Runs as soon as Commit returns, before any answer can come, so this entry is the
            // first in the list.
            heard.Add(cloud.RequestsUnderWay + " under way");
        });
        Assert.Equal(answer, status);
        Assert.Equal(["1 under way", "told " + answer + " with 0 under way", "answered"], heard);
        Assert.Equal(kept, cloud.GetDocument("slot"));
        // The answer names the played time of the copy that was kept.
        Assert.Equal(TimeSpan.FromTicks(Math.Max(ticks, 100)), after!.PlayedTime);
        // A refused commit is not counted, and neither is the copy put in place with SetDocument.
        Assert.Equal(answer == SavedGameRequestStatus.Success ? 1 : 0, cloud.Commits);
    }
}
