/*
 * Checks SaveService against in-memory storages that record writes and deletes, so exact documents
 * and write counts can be asserted without a disk. Setup keeps one order: build the host, register
 * storage templates, configure their paths, start the service, then register records and saveables
 * and save. Records are stored as escaped JSON text under their key twice, saveables as plain JSON
 * objects, and stored members nobody registered are carried over. Tests step the host to pass
 * time, which plays out save delays, slow synchronisation and the choice between storages.
 */
using Corvane.Engine;
using CsCheck;

namespace Corvane.Tests.Framework.Saves;

public class SaveServiceTests
{
    /// <summary>
    /// Lets expected JSON be written with single quotes. It replaces each of them, so the text
    /// cannot hold a real apostrophe.
    /// </summary>
    private static string J(string text) => text.Replace('\'', '"');

    [Fact]
    public void TheDocumentIsWrittenByteForByte()
    {
        using var host = new GameHost();
        // OldFeature is never registered and must survive, while Second holds an escaped {} and so
        // gives its record no values.
        SaveTestKit.MemoryTemplate("Local", s => s.Document = """{"OldFeature":{"x":1},"Second":{"Second":"%7b%7d"}}""");
        SaveTestKit.Configure("Storages/Local");
        var service = SaveTestKit.Start(host);
        service.RegisterAndLoad("UserInfo", new ProfileVO { Name = "a b\"é/", Level = 3 });
        service.RegisterAndLoad("Second", new CounterVO { Values = [1, 2] });
        service.Register(new DictSaveable("sound_manager", () => new() { ["on"] = true, ["ids"] = new List<int> { 1, 2 } }));
        // The key belongs to a record, so this saveable must not appear in the output.
        service.Register(new DictSaveable("Second", () => new() { ["clash"] = 1 }));
        service.Save(true);

        // Records, saveables and unclaimed members follow in that order, so OldFeature moves from
        // first to last. In the name, the space becomes +, the quote its JSON escape %5c%22, é its
        // two UTF-8 bytes %c3%a9, and the slash %2f.
        Assert.Equal(
            J("{'UserInfo':{'UserInfo':'%7b%22Name%22%3a%22a+b%5c%22%c3%a9%2f%22%2c%22Level%22%3a3%7d'}," +
            "'Second':{'Second':'%7b%22Values%22%3a%5b1%2c2%5d%7d'},'sound_manager':{'on':true,'ids':[1,2]}," +
            "'OldFeature':{'x':1}}"),
            service.Storage(0).Writes.Single());
        Assert.Equal("%7b%22a%22%3a1%7d", service.SaveKeyToJson(new Dictionary<string, int> { ["a"] = 1 }));
    }

    [Fact]
    public void AnyRecordTextRoundTripsThroughAValidDocument()
    {
        using var host = new GameHost();
        SaveTestKit.MemoryTemplate("Local");
        SaveTestKit.Configure("Storages/Local");
        var service = SaveTestKit.Start(host);
        var record = new ProfileVO();
        service.RegisterAndLoad("p", record);
        // Surrogate code points are filtered out because ConvertFromUtf32 throws on them. Those
        // above 0xFFFF stay in and become surrogate pairs, so a text of 30 code points can hold up
        // to 60 chars.
        var texts = Gen.Int[0, 0x10FFFF].Where(cp => cp is < 0xD800 or > 0xDFFF).Array[0, 30]
            .Select(cps => string.Concat(cps.Select(char.ConvertFromUtf32)));
        // One thread only: the samples share the record, the service and its storage, and parallel
        // ones would overwrite each other's values between save and load.
        Gen.Select(texts, Gen.Int).Sample((name, level) =>
        {
            record.Name = name;
            record.Level = level;
            service.Save(true);
            // A new object is filled, so equal values must have come through the document and not
            // from the record in memory.
            var readBack = new ProfileVO();
            service.Load("p", readBack);
            Assert.Equal((name, level), (readBack.Name, readBack.Level));
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void RecordsReadTheirMembersAndKeepDefaultsForMissingFields()
    {
        using var host = new GameHost();
        // The stored "p" has Level, an unknown Extra and no Name: Level is read, Extra is ignored
        // and Name keeps its default.
        SaveTestKit.MemoryTemplate("Local", s => s.Document = """{"p":{"p":"%7b%22Level%22%3a7%2c%22Extra%22%3a1%7d"},"c":{"x":1}}""");
        SaveTestKit.Configure("Storages/Local");
        var service = SaveTestKit.Start(host);
        var profile = new ProfileVO { Name = "default" };
        service.RegisterAndLoad("p", profile);
        Assert.Equal(("default", 7), (profile.Name, profile.Level));

        var missing = new ProfileVO { Level = 2 };
        service.RegisterAndLoad("q", missing);
        Assert.Equal(2, missing.Level);
        Assert.True(host.Logs.Contains("SaveService : key not founded : q"));

        // The same object again (any key) is read again, not added again.
        profile.Level = 0;
        // The document has no member "other", so the level stays 0; the object also remains
        // registered under "p" only.
        service.RegisterAndLoad("other", profile);
        Assert.Equal(0, profile.Level);
        service.RegisterAndLoad("p", profile);
        Assert.Equal(7, profile.Level);

        // A second record under a used key is refused; the first keeps it.
        service.RegisterAndLoad("p", new ProfileVO { Level = 99 });
        Assert.True(host.Logs.ContainsStart("SaveService: key p is already registered", LogLevel.Error));
        service.Save(true);
        // "q" follows "p" directly, so no "other" was added, and level 7 shows that the refused
        // record with 99 left no trace.
        Assert.StartsWith("""{"p":{"p":"%7b%22Name%22%3a%22default%22%2c%22Level%22%3a7%7d"},"q":""", service.Storage(0).Writes[0]);
    }

    [Fact]
    public void SaveablesReadTheirKeysUnescaped()
    {
        using var host = new GameHost();
        // One key holds escaped JSON text and the other a bare number, the two forms a lookup has
        // to turn into JSON text.
        SaveTestKit.MemoryTemplate("Local", s => s.Document = """{"s":{"k":"%7b%22a%22%3a1%7d","n":5}}""");
        SaveTestKit.Configure("Storages/Local");
        var service = SaveTestKit.Start(host);
        var saveable = new DictSaveable("s", () => []);
        service.Register(saveable);
        // A string value is unescaped, a number is returned as its JSON text, and a missing key
        // gives an empty string and a log entry, not null.
        Assert.Equal("{\"a\":1}", service.LoadKeyAsJson(saveable, "k"));
        Assert.Equal("5", service.LoadKeyAsJson(saveable, "n"));
        Assert.Equal("", service.LoadKeyAsJson(saveable, "none"));
        Assert.True(host.Logs.Contains("SaveManager : key not founded : none"));
        // LoadSave hands back the stored JSON node itself, and null when the key is absent.
        Assert.Equal(5, (int)service.LoadSave("s")!["n"]!);
        Assert.Null(service.LoadSave("absent"));
    }

    [Fact]
    public void MembersNobodyClaimedSurviveAndALateRecordFindsItsMember()
    {
        using var host = new GameHost();
        // "early" is claimed before the first write, "late" after it, and "removed" never.
        SaveTestKit.MemoryTemplate("Local", s => s.Document =
            """{"early":{"early":"%7b%22Level%22%3a1%7d"},"late":{"late":"%7b%22Level%22%3a42%7d"},"removed":{"v":[1]}}""");
        SaveTestKit.Configure("Storages/Local");
        var service = SaveTestKit.Start(host);
        service.RegisterAndLoad("early", new ProfileVO());
        service.Save(true);
        // Unclaimed members are copied as stored: "late" still has no Name here.
        Assert.Contains("\"late\":{\"late\":\"%7b%22Level%22%3a42%7d\"}", service.Storage(0).Document);
        Assert.Contains("\"removed\":{\"v\":[1]}", service.Storage(0).Document);

        var late = new ProfileVO();
        service.RegisterAndLoad("late", late);
        Assert.Equal(42, late.Level);
        service.Save(true);
        // Once claimed, "late" is written from its record and gains the empty Name, while
        // "removed" still passes through untouched.
        Assert.Equal(
            """{"early":{"early":"%7b%22Name%22%3a%22%22%2c%22Level%22%3a1%7d"},"late":{"late":"%7b%22Name%22%3a%22%22%2c%22Level%22%3a42%7d"},"removed":{"v":[1]}}""",
            service.Storage(0).Document);
    }

    [Fact]
    public void ARecordRegisteredBeforeTheChoiceIsFilledWhenTheChoiceIsMade()
    {
        using var host = new GameHost();
        // Three frames of synchronising leave a gap after Start in which no storage has been
        // chosen yet.
        SaveTestKit.MemoryTemplate("Local", s =>
        {
            s.Document = """{"p":{"p":"%7b%22Level%22%3a5%7d"}}""";
            s.SyncFrames = 3;
        });
        SaveTestKit.Configure("Storages/Local");
        var service = SaveTestKit.Start(host);
        var early = new ProfileVO();
        service.RegisterAndLoad("p", early);
        // Even a forced save has to wait here: writing now would put the record's default level 0
        // over the stored 5.
        service.Save(true);
        Assert.False(service.IsLoaded);
        Assert.Equal(0, early.Level);
        Assert.Empty(service.Storage(0).Writes);

        host.StepUntil(() => service.IsLoaded, 10);
        Assert.Equal(5, early.Level);
        // The write asked for meanwhile follows the choice, with the stored values.
        Assert.Contains("%22Level%22%3a5", service.Storage(0).Writes.Single());
    }

    [Fact]
    public void ABadSaveableIsLeftOutWithItsStoredMemberKept()
    {
        using var host = new GameHost();
        SaveTestKit.MemoryTemplate("Local", s => s.Document = """{"bad":{"old":1}}""");
        SaveTestKit.Configure("Storages/Local");
        var service = SaveTestKit.Start(host);
        // The null value makes this saveable unwritable. The error is logged and the save goes on
        // with the others.
        service.Register(new DictSaveable("bad", () => new() { ["v"] = null! }));
        service.Register(new DictSaveable("good", () => new() { ["v"] = 2 }));
        service.Save(true);
        // "bad" keeps its stored value and stands in its registration place ahead of "good", not
        // at the end with the unclaimed members.
        Assert.Equal("""{"bad":{"old":1},"good":{"v":2}}""", service.Storage(0).Document);
        Assert.True(host.Logs.ContainsStart("SaveService: saveable bad cannot be written", LogLevel.Error));
    }

    /// <summary>
    /// One action of a debounce case; the test's switch turns each into a call on the service, the
    /// host or the game clock.
    /// </summary>
    public enum Step
    {
        SaveLater,
        SaveNow,
        Wait01,
        Pause,
        StopTime,
        RunTime,
        Quit,
    }

    /// <summary>
    /// Steps and counts must be equally long. In the first case the fifth Wait01 is the eighth step
    /// and reaches 0.5 s after the first request, so the eighth count is the first 1. With time
    /// stopped, six waits add nothing, and the write comes only at the fifth wait after RunTime.
    /// </summary>
    public static TheoryData<string, Step[], int[]> DebounceCases => new()
    {
        // name, steps, writes counted after each step
        { "requests within 0.5 s give one write, 0.5 s after the first", [Step.SaveLater, Step.Wait01, Step.SaveLater, Step.Wait01, Step.SaveLater, Step.Wait01, Step.Wait01, Step.Wait01, Step.Wait01],
            [0, 0, 0, 0, 0, 0, 0, 1, 1] },
        { "forced writes at once", [Step.SaveNow, Step.SaveNow], [1, 2] },
        { "forced while pending writes now, once", [Step.SaveLater, Step.Wait01, Step.SaveNow, Step.Wait01, Step.Wait01, Step.Wait01, Step.Wait01, Step.Wait01], [0, 0, 1, 1, 1, 1, 1, 1] },
        { "stopped game time holds the delay", [Step.StopTime, Step.SaveLater, Step.Wait01, Step.Wait01, Step.Wait01, Step.Wait01, Step.Wait01, Step.Wait01,
            Step.RunTime, Step.Wait01, Step.Wait01, Step.Wait01, Step.Wait01, Step.Wait01], [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1] },
        { "pause flushes a pending write", [Step.SaveLater, Step.Pause], [0, 1] },
        { "a request while paused writes at once", [Step.Pause, Step.SaveLater], [0, 1] },
        { "quitting flushes a pending write and writes later requests at once", [Step.SaveLater, Step.Quit, Step.SaveLater], [0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(DebounceCases))]
    public void WritesAreDebouncedOnGameTimeAndNeverDeferredPastAPause(string name, Step[] steps, int[] writes)
    {
        using var host = new GameHost();
        SaveTestKit.MemoryTemplate("Local");
        SaveTestKit.Configure("Storages/Local");
        var service = SaveTestKit.Start(host);
        var counts = new List<int>();
        foreach (var step in steps)
        {
            switch (step)
            {
                case Step.SaveLater:
                    service.Save(false);
                    break;
                case Step.SaveNow:
                    service.Save(true);
                    break;
                case Step.Wait01:
                    // Two steps of 0.05 s, so five such waits make up the half-second delay.
                    host.StepSeconds(0.1f, 0.05f);
                    break;
                case Step.Pause:
                    host.Pause(true);
                    break;
                case Step.StopTime:
                    // The time scale is global, and the case that stops it sets it back to 1
                    // before it ends.
                    Time.TimeScale = 0;
                    break;
                case Step.RunTime:
                    Time.TimeScale = 1;
                    break;
                case Step.Quit:
                    host.Quit();
                    break;
            }
            // Counted after each step, including those that pass no time, so a write that comes a
            // step early or late is caught.
            counts.Add(service.Storage(0).Writes.Count);
        }
        Assert.True(writes.SequenceEqual(counts), name + ": " + string.Join(",", counts));
    }

    [Fact]
    public void AfterForgetMeNeitherARequestNorTheQuitWritesTheForgottenPlayerBack()
    {
        using var host = new GameHost();
        SaveTestKit.MemoryTemplate("Local");
        SaveTestKit.Configure("Storages/Local");
        var service = SaveTestKit.Start(host);
        service.Save(true);
        // Writes made before forgetting are the baseline; any later increase would be the
        // forgotten player's data.
        var written = service.Storage(0).Writes.Count;

        var forgetting = GDPRService.ForgetMe();
        // The task is driven to its end by stepping the host, and has to finish before the saves
        // below mean anything.
        Assert.True(host.StepUntilIo(() => forgetting.IsCompleted));
        Assert.True(forgetting.IsCompletedSuccessfully);
        service.Save(true);
        service.Save(false);
        // One second outlasts the half-second delay, so a deferred write would show up here, and
        // the quit would flush one still pending.
        host.StepSeconds(1);
        host.Quit();

        Assert.Equal(written, service.Storage(0).Writes.Count);
    }

    /// <summary>
    /// The compare key names a member, a member inside it and an array index: C/v/1 compares 1 with
    /// 5, so the second storage wins. A missing document, or a path that does not lead to an array
    /// element, counts as 0. Ties go to the first storage, which is why the wrong path picks it
    /// over a balance of 500.
    /// </summary>
    public static TheoryData<string, string?, string?, bool, string, int> ChoiceCases => new()
    {
        // name, first document, second document, second synchronises, compare key, chosen storage
        { "fresh local, cloud ahead", null, SaveTestKit.Balance(250), true, "Currencies/currency_values/0", 1 },
        { "equal values keep the first", SaveTestKit.Balance(7), SaveTestKit.Balance(7), true, "Currencies/currency_values/0", 0 },
        { "first ahead", SaveTestKit.Balance(9), SaveTestKit.Balance(7), true, "Currencies/currency_values/0", 0 },
        { "unsynchronised second is left out", SaveTestKit.Balance(0), SaveTestKit.Balance(500), false, "Currencies/currency_values/0", 0 },
        { "wrong path counts 0", SaveTestKit.Balance(0), SaveTestKit.Balance(500), true, "Currencies/currency_values", 0 },
        { "not an array counts 0", """{"Currencies":{"currency_values":5}}""", SaveTestKit.Balance(1), true, "Currencies/currency_values/0", 1 },
        { "third part picks the element", """{"C":{"v":[9,1]}}""", """{"C":{"v":[1,5]}}""", true, "C/v/1", 1 },
    };

    [Theory]
    [MemberData(nameof(ChoiceCases))]
    public void TheStorageWithTheStrictlyGreatestProgressIsRead(string name, string? first, string? second, bool secondSyncs, string key, int chosen)
    {
        using var host = new GameHost();
        SaveTestKit.MemoryTemplate("A", s => s.Document = first);
        SaveTestKit.MemoryTemplate("B", s =>
        {
            s.Document = second;
            s.SyncSuccess = secondSyncs;
            // B needs two frames, so the service cannot be loaded straight after Start; the three
            // frames below are enough, whether B succeeds or fails.
            s.SyncFrames = 2;
        });
        SaveTestKit.ConfigureWithKey(key, "Storages/A", "Storages/B");
        var service = SaveTestKit.Start(host);
        Assert.False(service.IsLoaded);
        host.StepFrames(3);
        Assert.True(service.IsLoaded, name);
        Assert.Same(service.Storages[chosen], service.CurrentStorage);

        service.Register(new DictSaveable("x", () => new() { ["v"] = 1 }));
        service.Save(true);
        // Writes go to the synchronised storages and not just to the chosen one, so A gets its
        // write even when B was chosen. B is skipped only if it failed to synchronise.
        Assert.Single(service.Storage(0).Writes);
        Assert.Equal(secondSyncs ? 1 : 0, service.Storage(1).Writes.Count);
        if (!secondSyncs)
            Assert.True(host.Logs.ContainsStart("SaveService: Failed loading storage B", LogLevel.Error));
    }

    [Fact]
    public void WithoutStoragesTheServiceNeverLoads()
    {
        using var host = new GameHost();
        // No template is registered under this path, so the service ends up with no storage at
        // all.
        SaveTestKit.Configure("Storages/Missing");
        var service = SaveTestKit.Start(host);
        host.StepFrames(5);
        Assert.False(service.IsLoaded);
        Assert.True(host.Logs.ContainsStart("SaveService: storage template is missing", LogLevel.Error));
        Assert.True(host.Logs.Contains("SaveService: No save storages", LogLevel.Error));
    }

    [Fact]
    public void NothingSynchronisedMakesTheFirstStorageCurrentAndWritesReachNone()
    {
        using var host = new GameHost();
        SaveTestKit.MemoryTemplate("A", s => s.SyncSuccess = false);
        SaveTestKit.Configure("Storages/A");
        var service = SaveTestKit.Start(host);
        // Loading completes even though the only storage failed, so callers waiting on IsLoaded
        // are not held up.
        Assert.True(service.IsLoaded);
        Assert.Same(service.Storages[0], service.CurrentStorage);
        service.Save(true);
        // Being current is not enough to be written to: the storage did not synchronise, so its
        // document is left alone.
        Assert.Empty(service.Storage(0).Writes);
    }

    [Fact]
    public async Task DeleteReachesEveryStorageAndDropsAPendingWrite()
    {
        using var host = new GameHost();
        SaveTestKit.MemoryTemplate("A", s => s.Document = """{"gone":{"v":1}}""");
        SaveTestKit.MemoryTemplate("B");
        SaveTestKit.Configure("Storages/A", "Storages/B");
        var service = SaveTestKit.Start(host);
        var record = new ProfileVO { Level = 4 };
        service.RegisterAndLoad("p", record);
        // Leaves a write pending, which the delete that follows has to cancel.
        service.Save(false);
        var deleted = service.DeleteSaveData();
        // The deletion is given a frame to advance before it is awaited; nothing steps the host
        // during the await.
        host.Step();
        await deleted;
        // Longer than the save delay, so a pending write that had survived the delete would have
        // been made by now.
        host.StepSeconds(1);
        Assert.Equal((1, 1), (service.Storage(0).Deletes, service.Storage(1).Deletes));
        Assert.Empty(service.Storage(0).Writes);

        // An explicit save afterwards stores the records in memory again, and nothing deleted comes back.
        service.Save(true);
        // "p" is written from the record in memory, while the unclaimed "gone" is no longer
        // carried over.
        Assert.Equal("""{"p":{"p":"%7b%22Name%22%3a%22%22%2c%22Level%22%3a4%7d"}}""", service.Storage(0).Document);
    }
}
