/*
 * Follows event uploads from the journal to a loopback collector, covering signing, retries, the
 * repeating timer and recovery after a failed or killed run. Events are recorded into one of two
 * journal files, A and B; an upload swaps their roles, posts the filled file as one batch and
 * clears it once it is answered. A batch the server failed to take stays and goes out again before
 * newer events. Game time moves just when a test steps the host, so waits can be measured exactly,
 * and steps of length 0 let the network finish without spending any.
 */
using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;
using CorvaneDL;

namespace Corvane.Tests.Services.DataLake;

public class UploadTests
{
    // The upload signs its body's bytes: the same hash as of the body's text, whatever the secret holds.
    [Theory]
    [InlineData("{\"eventList\":[{\"a\":\"é😀\"}]}", "s3cret")]
    [InlineData("{}", "clé ünicode")]
    [InlineData("", "")]
    [InlineData("{\"eventList\":[]}", null)]
    public void TheBodysBytesAreSignedAsItsText(string body, string? secret)
    {
        // Attribute arguments must be constants, so the null row stands for this long key with a
        // non-ASCII end, built here.
        secret ??= new string('k', 300) + "é";
        Assert.Equal(CDL.GenerateHash(body, secret), CDL.GenerateHash(System.Text.Encoding.UTF8.GetBytes(body), secret));
        Assert.Equal(CDL.GenerateHash(body + "x", secret), CDL.GenerateHash(System.Text.Encoding.UTF8.GetBytes(body + "x"), secret));
    }

    [Theory]
    [InlineData("", "", 200)]
    [InlineData("s3cret", "s3cret", 200)]
    [InlineData("s3cret", "wrong", 400)]
    [InlineData("s3cret", "", 400)]
    public void OneUploadPostsTheJournalInOneSignedBatchAndEmptiesIt(string serverSecret, string sdkSecret, int status)
    {
        using var collector = LoopbackCollectServer.Start(serverSecret);
        using var data = new TempFolder();
        using var run = new DataLakeRun(data.Path);
        var sdk = run.Start(collector.CollectUrl, sdkSecret);

        run.UploadAndWait();

        // A refused post is tried again like any failed one, then the batch is dropped.
        Assert.Equal(status == 200 ? 1 : 5, collector.Batches.Count);
        // The signature is wrong on each attempt, so the retries are refused with the same status
        // as the first post.
        Assert.All(collector.Batches, b => Assert.Equal(status, b.Status));
        var batch = collector.Batches[0];
        Assert.Equal("TEST_prod", batch.EnvironmentKey);
        Assert.Equal(["newPlayer", "gameStarted", "clientDevice"], batch.Events.Select(e => e.Name));
        // Numbers follow the order of recording and start at 1 for a new data folder.
        Assert.Equal([1, 2, 3], batch.Events.Select(e => e.Number));
        // Taken and rejected batches alike leave the journal.
        Assert.Empty(DataLakeRun.Journal(data.Path, "A"));
        Assert.Empty(DataLakeRun.Journal(data.Path, "B"));
        Assert.False(sdk.IsUploading);
    }

    [Fact]
    public void TheRepeatingUploadOfAnEmptyJournalSendsNothingSwapsNothingAndMakesNothing()
    {
        using var collector = LoopbackCollectServer.Start();
        using var run = new DataLakeRun(new TempFolder().Path);
        run.Start(collector.CollectUrl, uploads: true);
        run.Host.StepSeconds(1);
        run.WaitIdle();
        Assert.Single(collector.Batches);
        // The stored role names the file being written; if it is unchanged later, no swap took
        // place.
        var roles = Preferences.GetString(EventStore.PF_KEY_IN_FILE);
        // The repeat's first idle turns make what they make once.
        run.Host.StepSeconds(130);

        // A minute: one turn of the repeat.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // With turns 60 s apart, those near 60 and 120 s fall into the warm-up, and the one near
        // 180 s falls into this stretch. The counter covers the current thread alone, which is the
        // one stepping the host.
        run.Host.StepSeconds(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Single(collector.Batches);
        Assert.Equal(roles, Preferences.GetString(EventStore.PF_KEY_IN_FILE));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ARejectedBatchIsDroppedWithItsDebugLine()
    {
        using var collector = LoopbackCollectServer.Start();
        using var run = new DataLakeRun(new TempFolder().Path);
        run.Start(collector.CollectUrl);
        // The rejection is logged at debug level, so the level must be lowered before the upload.
        CDL.SetLoggingLevel(Logger.Level.DEBUG);
        collector.AnswerNext(400, 400, 400, 400, 400);

        run.UploadAndWait();
        // Finds nothing left to send: the count stays at 5 although the collector has run out of
        // prepared refusals.
        run.UploadAndWait();

        Assert.Equal(5, collector.Batches.Count);
        Assert.Contains("[CRSDK] [DEBUG] Collect rejected events, possible corruption.", run.Host.Logs.Messages());
    }

    [Fact]
    public void AFailingServerIsTriedFiveTimesTwoSecondsApartAndTheSameBatchGoesAgainLater()
    {
        using var collector = LoopbackCollectServer.Start();
        using var run = new DataLakeRun(new TempFolder().Path);
        var sdk = run.Start(collector.CollectUrl);
        collector.AnswerNext(500, 500, 500, 500, 500);

        sdk.Upload();
        for (var attempt = 1; attempt <= 5; attempt++)
        {
            // Steps of length 0 let the answer arrive without using game time, and waiting for
            // InFlight to reach 0 makes the two-second pause start from a known point.
            Assert.True(DataLakeRun.StepUntil(run.Host, () => collector.Batches.Count == attempt && Network.InFlight == 0, 0));
            if (attempt == 5)
                break;
            // The next attempt waits two seconds of game time, however long the frames take.
            run.Host.StepFrames(7, 0.25f);
            // Seven frames of 0.25 s make 1.75 s, too early for a retry; the eighth completes 2 s
            // and the next pass of the loop expects the new post.
            Assert.Equal(attempt, collector.Batches.Count);
            run.Host.Step(0.25f);
        }
        run.WaitIdle();
        Assert.Contains("[CRSDK] [WARNING] Event upload failed - try again later.", run.Host.Logs.Messages());

        // Recorded while the failed batch is still waiting, so it must not be mixed into it. The
        // first upload below resends the old three events with their old UUIDs, the second sends
        // this one: 5 + 1 + 1 = 7 batches.
        sdk.RecordEvent("later");
        run.UploadAndWait();
        run.UploadAndWait();

        var batches = collector.Batches;
        Assert.Equal(7, batches.Count);
        Assert.All(batches.Take(6), b => Assert.Equal(["newPlayer", "gameStarted", "clientDevice"], b.Events.Select(e => e.Name)));
        Assert.Equal(batches[0].Events.Select(e => e.Uuid), batches[5].Events.Select(e => e.Uuid));
        Assert.Equal(["later"], batches[6].Events.Select(e => e.Name));
    }

    [Fact]
    public void AnEmptyJournalSendsNothing()
    {
        using var collector = LoopbackCollectServer.Start();
        using var run = new DataLakeRun(new TempFolder().Path);
        var sdk = run.Start(collector.CollectUrl);
        run.UploadAndWait();

        run.UploadAndWait();

        Assert.Single(collector.Batches);
        // An upload that finds nothing must still end, or later ones would be refused as already
        // in progress.
        Assert.False(sdk.IsUploading);
    }

    [Fact]
    public void UploadsRefuseBeforeTheStartAndWhileOneRuns()
    {
        using var collector = LoopbackCollectServer.Start();
        using var run = new DataLakeRun(new TempFolder().Path);
        run.Sdk.Upload();
        run.Start(collector.CollectUrl);

        // No frame is stepped between the two calls, so the second meets the first still running
        // and is turned away with a warning.
        run.Sdk.Upload();
        run.Sdk.Upload();
        run.WaitIdle();

        var lines = run.Host.Logs.Messages().ToList();
        Assert.Contains("[CRSDK] [ERROR] You must first start the SDK via the StartSDK method.", lines);
        Assert.Contains("[CRSDK] [WARNING] Event upload already in progress, try again later.", lines);
        Assert.Single(collector.Batches);
    }

    [Fact]
    public void TheTimerUploadsAtStartAndThenEveryMinuteOfGameTime()
    {
        using var collector = LoopbackCollectServer.Start();
        using var run = new DataLakeRun(new TempFolder().Path);
        var sdk = run.Start(collector.CollectUrl, uploads: true);
        // The start's upload is finished with steps of length 0, so the minute is still whole when
        // the next event is recorded.
        Assert.True(DataLakeRun.StepUntil(run.Host, () => collector.Batches.Count == 1 && !sdk.IsUploading, 0));
        sdk.RecordEvent("minute");

        // Stops half a second short of the minute to show that nothing goes out early; the single
        // step after it completes 60 s.
        run.Host.StepSeconds(59.5f, 0.5f);
        Assert.Single(collector.Batches);
        run.Host.Step(0.5f);

        Assert.True(DataLakeRun.StepUntil(run.Host, () => collector.Batches.Count == 2, 0));
        Assert.Equal("minute", collector.Batches[1].Events.Single().Name);
    }

    [Fact]
    public void EventsOfARunWithoutAnyNetworkAreDeliveredByTheNextRun()
    {
        using var data = new TempFolder();
        using var collector = LoopbackCollectServer.Start();
        var down = "http://127.0.0.1:9" + LoopbackCollectServer.CollectPath;
        List<string?> recorded;
        using (var offline = new DataLakeRun(data.Path))
        {
            var sdk = offline.Start(down);
            sdk.RecordEvent("offline_1");
            // This upload fails and leaves the first four events as a waiting batch, so offline_2
            // lands in the other file. Both files are therefore read when the UUIDs are collected.
            offline.UploadAndWait();
            sdk.RecordEvent("offline_2");
            offline.UploadAndWait();
            recorded = [.. DataLakeRun.Journal(data.Path, "A").Concat(DataLakeRun.Journal(data.Path, "B")).Select(e => (string?)e["eventUUID"])];
            offline.Host.Quit();
        }

        using var online = new DataLakeRun(data.Path);
        online.Start(collector.CollectUrl);
        // The first upload delivers the waiting batch of four, the second offline_2 with this
        // run's own start events. No second newPlayer appears, because the data folder already
        // knows the player.
        online.UploadAndWait();
        online.UploadAndWait();

        Assert.Equal(5, recorded.Count);
        Assert.Subset(collector.Accepted.Select(e => e.Uuid).ToHashSet(), recorded.ToHashSet());
        Assert.Equal(["newPlayer", "gameStarted", "clientDevice", "offline_1", "offline_2", "gameStarted", "clientDevice"],
            collector.Accepted.Select(e => e.Name));
    }

    /// <summary>
    /// Apart from "in flight", the names are checkpoints that EventStore reports as an upload moves
    /// through the swap, the read, the answer and the clearing.
    /// </summary>
    [Theory]
    [InlineData("swap:flushed")]
    [InlineData("swap:exchanged")]
    [InlineData("swap:roles")]
    [InlineData("upload:read")]
    [InlineData("in flight")]
    [InlineData("upload:answered")]
    [InlineData("upload:cleared")]
    public void AKillBetweenAnyTwoStepsOfAnUploadLosesNoEvent(string at)
    {
        using var data = new TempFolder();
        using var collector = LoopbackCollectServer.Start();
        HashSet<string?> recorded;
        using (var first = new DataLakeRun(data.Path))
        {
            var sdk = first.Start(collector.CollectUrl);
            for (var i = 0; i < 4; i++)
                sdk.RecordEvent("cv_" + i);
            // Read before any swap, so file A holds everything: three start events and four cv_
            // events.
            recorded = [.. DataLakeRun.Journal(data.Path, "A").Select(e => (string?)e["eventUUID"])];
            // The kill in mid-request has no checkpoint; it is timed by waiting until the
            // collector has seen one request. At the other points the hook throws, which breaks
            // the upload off right there.
            if (at == "in flight")
                collector.AnswerNext(0);
            else
                EventStore.Checkpoint = step =>
                {
                    if (step == at)
                        throw new ProcessKilled(step);
                };
            sdk.Upload();
            Assert.True(DataLakeRun.StepUntil(first.Host, () => at == "in flight" ? collector.Requests == 1 : !sdk.IsUploading));
            first.Kill();
        }

        using (var second = new DataLakeRun(data.Path))
        {
            var sdk = second.Start(collector.CollectUrl);
            sdk.RecordEvent("cv_after");
            // An upload sends at most one file's batch, so several are needed to drain what the
            // killed run left and then the new events.
            for (var i = 0; i < 3; i++)
                second.UploadAndWait();
        }

        var accepted = collector.Batches.Where(b => b.Status == 200).ToList();
        Assert.Subset(accepted.SelectMany(b => b.Events).Select(e => e.Uuid).ToHashSet(), recorded);
        // A kill after the answer but before the clearing makes the next run send the same batch
        // again. Repeats across batches are therefore allowed, and uniqueness is required just
        // within a batch.
        Assert.All(accepted, b => Assert.Equal(b.Events.Count, b.Events.Select(e => e.Uuid).Distinct().Count()));
        Assert.Contains(accepted.SelectMany(b => b.Events), e => e.Name == "cv_after");
    }
}
