/*
 * Follows a player's erasure request from ForgetMe to the collect endpoint, against a loopback
 * collector that keeps what arrives. ForgetMe first uploads what is journalled and then sends the
 * erasure, and flags in the preferences carry the state over to later starts. The tests step the
 * host until the returned task has completed, then compare the collector's record with those
 * flags. One test runs three hosts in turn on the same data folder to play a refusal, a relaunch
 * and a fresh install.
 */
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;
using CorvaneDL;

namespace Corvane.Tests.Services.DataLake;

public class ForgetMeTests
{
    [Fact]
    public void ForgetMeCompletesOnceTheLastUploadAndTheErasureAreAccepted()
    {
        using var collector = LoopbackCollectServer.Start();
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(collector.CollectUrl);
        sdk.RecordEvent("cv_before");
        var user = sdk.UserID;

        var forgetting = sdk.ForgetMe();

        Assert.False(forgetting.IsCompleted);
        // The request is stored at the call itself, before any answer, so a later start can still
        // find it.
        Assert.Equal(1, Preferences.GetInt(CDL.PF_KEY_FORGET_ME));
        Assert.True(DataLakeRun.StepUntil(run.Host, () => forgetting.IsCompleted));
        Assert.True(forgetting.Done());
        // Start leaves background uploads off, so the one bulk arrival is ForgetMe's own, and it
        // must come before the erasure.
        Assert.Equal(["bulk 200", "erasure 200"], collector.Arrivals);
        Assert.Equal("gameEnded", collector.Accepted[^1].Name);
        Assert.Equal(user, Assert.Single(collector.Erasures).UserId);
        Assert.Equal(1, Preferences.GetInt(CDL.PF_KEY_FORGOTTEN));
        Assert.IsType<CDLNonTracking>(sdk.Delegated);
        // A repeated call is complete at once and sends no second erasure.
        Assert.True(sdk.ForgetMe().IsCompletedSuccessfully);
        Assert.Single(collector.Erasures);
    }

    [Fact]
    public void ARefusedErasureIsSentAgainAtTheNextStartAndNoEarlierEventGoesOutAfterIt()
    {
        using var collector = LoopbackCollectServer.Start();
        using var data = new TempFolder();
        using (var run = new DataLakeRun(data.Path))
        {
            var sdk = run.Start(collector.CollectUrl);
            sdk.RecordEvent("cv_before");
            // The last upload and the erasure both fail every attempt.
            collector.AnswerNext([.. Enumerable.Repeat(500, 10)]);

            var forgetting = sdk.ForgetMe();

            Assert.True(DataLakeRun.StepUntil(run.Host, () => forgetting.IsCompleted));
            // A refusal still completes the task; only its outcome tells that the erasure was not
            // accepted.
            Assert.False(forgetting.Done());
            Assert.False(Preferences.HasKey(CDL.PF_KEY_FORGOTTEN));
            // The journal is emptied although its upload failed, so cv_before cannot go out at a
            // later start.
            Assert.Empty(DataLakeRun.Journal(data.Path, "A").Concat(DataLakeRun.Journal(data.Path, "B")));
        }

        using (var next = new DataLakeRun(data.Path))
        {
            // The stored request makes the SDK non-tracking even before StartSDK is called.
            Assert.IsType<CDLNonTracking>(next.Sdk.Delegated);
            next.Start(collector.CollectUrl, uploads: true);
            Assert.True(DataLakeRun.StepUntil(next.Host, () => Preferences.HasKey(CDL.PF_KEY_FORGOTTEN)));
            // Every preference goes, as the consent service wipes them once the erasure is accepted.
            Preferences.DeleteAll();
        }

        // With the preferences wiped no flag is left, so this run tracks again as a new player.
        using (var fresh = new DataLakeRun(data.Path))
        {
            fresh.Start(collector.CollectUrl);
            fresh.UploadAndWait();
        }

        Assert.Equal(["erasure 200"], collector.Arrivals.Where(a => a.EndsWith("200", StringComparison.Ordinal) && a.StartsWith("erasure", StringComparison.Ordinal)));
        // Batches refused in the first run are skipped; the first accepted one must be the fresh
        // run's, with only its three default events.
        var afterErasure = collector.Batches.SkipWhile(b => b.Status != 200).ToList();
        var newBatch = Assert.Single(afterErasure);
        Assert.Equal(["newPlayer", "gameStarted", "clientDevice"], newBatch.Events.Select(e => e.Name));
        Assert.DoesNotContain(collector.Batches.SelectMany(b => b.Events), e => e.Name == "cv_before" && collector.Batches.Any(b => b.Status == 200 && b.Events.Contains(e)));
    }

    [Fact]
    public void ASignedErasureLeavesBulkOutOfItsAddress()
    {
        using var collector = LoopbackCollectServer.Start("s3cret");
        using var run = new DataLakeRun(new TempFolder().Path);
        var sdk = run.Start(collector.CollectUrl, "s3cret");
        Preferences.SetString(CDL.PF_KEY_ADVERTISING_ID, "ad-1");

        var forgetting = sdk.ForgetMe();

        Assert.True(DataLakeRun.StepUntil(run.Host, () => forgetting.IsCompleted));
        Assert.True(forgetting.Done());
        // The test judges the request by the collector's answer, with the same secret given to
        // both sides.
        Assert.Equal(200, Assert.Single(collector.Erasures).Status);
    }

    [Fact]
    public void TheForgetMeDocumentHasItsFieldsInOrder()
    {
        using var collector = LoopbackCollectServer.Start();
        using var run = new DataLakeRun(new TempFolder().Path);
        // The preferences are set before Start touches CDL.Instance. The stop flag makes the SDK
        // non-tracking, and the erasure still has to go out.
        Preferences.SetInt(CDL.PF_KEY_STOP_TRACKING_ME, 1);
        Preferences.SetString(CDL.PF_KEY_USER_ID, "u-1");
        Preferences.SetString(CDL.PF_KEY_ADVERTISING_ID, "ad-1");
        var sdk = run.Start(collector.CollectUrl);
        // The 10 milliseconds show that the fraction is padded to three digits, as .010.
        CDL.SetTimestampFunc(() => new DateTime(2026, 5, 6, 7, 8, 9, 10, DateTimeKind.Utc));

        var forgetting = sdk.ForgetMe();
        Assert.True(DataLakeRun.StepUntil(run.Host, () => forgetting.IsCompleted));
        var body = collector.ErasureBodies.Single();

        // The generated ids are matched by shape only, while the user and advertising ids must be
        // those from the preferences.
        Assert.Matches("^\\{\"eventName\":\"cdlForgetMe\",\"eventTimestamp\":\"2026-05-06 07:08:09.010\",\"eventUUID\":\"[0-9a-f-]{36}\","
            + "\"sessionID\":\"[0-9a-f-]{36}\",\"userID\":\"u-1\",\"eventParams\":\\{\"platform\":\"ANDROID\",\"sdkVersion\":\"CorvaneSDK 1.4.0\\|CDL 0.1\","
            + "\"cdlAdvertisingId\":\"ad-1\"\\}\\}$", body);
    }
}
