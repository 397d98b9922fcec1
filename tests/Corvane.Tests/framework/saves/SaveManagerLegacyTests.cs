/*
 * Covers SaveManagerLegacy, a component that serves as ISaveService and keeps its data in
 * save.json in the host's folder. WriteDocument plants a file built from Member strings, Start
 * attaches the manager and steps the host once, and tests then compare the file's whole text. A
 * planted file must be there before the first lookup that should see it, because the first
 * document found is held for the rest of the run. Until one is found, lookups go back to the disk.
 */
using Corvane.Engine;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Framework.Saves;

public class SaveManagerLegacyTests
{
    private static string SavePath(GameHost host) => Path.Combine(host.DataFolder, "save.json");

    /// <summary>
    /// Builds one member without outer braces, so several can be joined: key "Profile" gives
    /// "Profile":{"Profile":"%7b...%7d"}, the record's JSON being escaped inside a string.
    /// </summary>
    private static string Member(string key, object record) =>
        "\"" + key + "\":{\"" + key + "\":\"" + WebRequests.EscapeUrl(JsonRecords.ToJson(record)) + "\"}";

    /// <summary>
    /// The folder is created first because writing a file into a missing folder throws. With no
    /// members the document is {}.
    /// </summary>
    private static void WriteDocument(GameHost host, params string[] members)
    {
        Directory.CreateDirectory(host.DataFolder);
        File.WriteAllText(SavePath(host), "{" + string.Join(",", members) + "}");
    }

    /// <summary>
    /// After a single step the manager must be loaded and be the service the locator returns;
    /// checking both here lets tests rely on them.
    /// </summary>
    private static SaveManagerLegacy Start(GameHost host)
    {
        var manager = new SceneObject("SaveManager").AddComponent<SaveManagerLegacy>();
        host.Step();
        Assert.True(manager.IsLoaded);
        Assert.Same(manager, ServiceLocator.Get<ISaveService>());
        return manager;
    }

    [Fact]
    public void RecordsAndSaveablesAreReadAndWrittenInTheSaveServicesFormat()
    {
        using var host = new GameHost();
        WriteDocument(host, Member("Profile", new ProfileVO { Name = "Ana", Level = 4 }), "\"Old\":{\"kept\":1}");
        var manager = Start(host);
        var profile = new ProfileVO();
        manager.RegisterAndLoad("Profile", profile);
        // The file has no Counter, so the record keeps [1,2] and the missing key is logged.
        manager.RegisterAndLoad("Counter", new CounterVO { Values = [1, 2] });
        manager.Register(new DictSaveable("Flags", () => new() { ["on"] = true }));
        // A record already owns this key, so the saveable is left out of the written document.
        manager.Register(new DictSaveable("Profile", () => new() { ["ignored"] = 1 }));

        Assert.Equal(("Ana", 4), (profile.Name, profile.Level));
        Assert.True(host.Logs.Contains("SaveManager : key not founded : Counter"));
        profile.Level = 5;
        manager.Save(true);

        var written = File.ReadAllText(SavePath(host));
        // Records come first, then saveables, then members nobody claimed. That is why Old ends up
        // last although it stood before Counter was ever stored.
        Assert.Equal("{" + Member("Profile", profile) + "," + Member("Counter", new CounterVO { Values = [1, 2] }) + ",\"Flags\":{\"on\":true},\"Old\":{\"kept\":1}}", written);
        // No temporary file may remain beside the document after a write.
        Assert.Equal(["save.json"], Directory.GetFiles(host.DataFolder).Select(Path.GetFileName));
        // Level is 4 and not the saved 5, because lookups use the document read first. The escaped
        // text comes back as plain JSON.
        Assert.Equal("{\"Name\":\"Ana\",\"Level\":4}", manager.LoadKeyAsJson(new DictSaveable("Profile", () => []), "Profile"));
    }

    [Fact]
    public void TheDocumentReadFirstIsHeldForTheRunWhateverIsWrittenOrDeletedLater()
    {
        using var host = new GameHost();
        // Profile is claimed at once, Late only after the deletion, and Old never, which separates
        // the three ways the held document is used.
        WriteDocument(host, Member("Profile", new ProfileVO { Name = "Ana" }), Member("Late", new ProfileVO { Name = "Bo" }), "\"Old\":{\"kept\":1}");
        var manager = Start(host);
        var profile = new ProfileVO();
        manager.RegisterAndLoad("Profile", profile);
        profile.Name = "Cy";
        manager.Save(true);
        Assert.Contains("Cy", File.ReadAllText(SavePath(host)), StringComparison.Ordinal);

        // Lookups after the write still see the first read.
        Assert.Contains("Ana", WebRequests.UnescapeUrl(manager.LoadSave("Profile")!.ToJsonString()), StringComparison.Ordinal);

        // The task is already complete on return, so no frame has to be stepped before the file is
        // checked.
        Assert.True(manager.DeleteSaveData().IsCompletedSuccessfully);
        Assert.False(File.Exists(SavePath(host)));
        var late = new ProfileVO();
        // The file is gone by now, so this value can only come from the held document.
        manager.RegisterAndLoad("Late", late);
        Assert.Equal("Bo", late.Name);
        // Members nobody claims are not brought back from the deleted document.
        manager.Save(true);
        Assert.Equal("{" + Member("Profile", profile) + "," + Member("Late", late) + "}", File.ReadAllText(SavePath(host)));
    }

    [Theory]
    // where the process dies: before a byte, one byte in, half way, one byte short, and after the last byte,
    // before the written copy replaces the file
    [InlineData(0.0, 0)]
    [InlineData(0.0, 1)]
    [InlineData(0.5, 0)]
    [InlineData(1.0, -1)]
    [InlineData(1.0, 0)]
    public void AProcessDeathDuringTheWriteLeavesTheOldDocumentWhole(double share, int offset)
    {
        // The folder belongs to the test and not to a host, so it outlives the first run and
        // serves the second.
        using var data = new TempFolder();
        var old = "{" + Member("Profile", new ProfileVO { Name = "Ana", Level = 4 }) + "}";
        Directory.CreateDirectory(data.Path);
        var file = Path.Combine(data.Path, "save.json");
        File.WriteAllText(file, old);
        using (var host = new GameHost(new HostOptions { DataFolder = data.Path }))
        {
            var manager = Start(host);
            var profile = new ProfileVO();
            manager.RegisterAndLoad("Profile", profile);
            // Name and level both differ from the stored ones, so reading back Ana and 4 means the
            // old document was used.
            profile.Name = "a much longer name than the old one";
            profile.Level = 5;
            // The 2 counts the outer braces. The text is ASCII, so characters equal bytes: were
            // the length 200, share 0.5 would cut after 100 bytes, and share 1.0 with offset -1
            // after 199.
            var length = Member("Profile", profile).Length + 2;
            host.DataFaults.CrashAfter((long)(length * share) + offset, p => p.EndsWith("save.json", StringComparison.Ordinal));

            manager.Save(true);

            Assert.True(host.DataFaults.HasCrashed);
            // The counted bytes confirm that the write got exactly as far as the case intended.
            Assert.Equal(Math.Min((long)(length * share) + offset, length), host.DataFaults.CrashCountedBytes);
        }

        Assert.Equal(old, File.ReadAllText(file));
        // The next start reads the old document.
        using (var host = new GameHost(new HostOptions { DataFolder = data.Path }))
        {
            var profile = new ProfileVO();
            Start(host).RegisterAndLoad("Profile", profile);
            Assert.Equal(("Ana", 4), (profile.Name, profile.Level));
        }
    }

    [Fact]
    public void AFreshInstallLooksForTheFileAgainUntilOneIsFound()
    {
        using var host = new GameHost();
        var manager = Start(host);

        // Finding no file gives null, and that result must not be remembered as an empty document.
        Assert.Null(manager.LoadSave("Profile"));
        WriteDocument(host, Member("Profile", new ProfileVO { Name = "Ana" }));
        var profile = new ProfileVO();
        manager.RegisterAndLoad("Profile", profile);

        Assert.Equal("Ana", profile.Name);
    }

    [Fact]
    public void AnUnreadableFileIsLoggedAndReplacedByTheNextWrite()
    {
        using var host = new GameHost();
        Directory.CreateDirectory(host.DataFolder);
        // The JSON breaks off after the colon, so parsing fails.
        File.WriteAllText(SavePath(host), "{\"Profile\":");
        var manager = Start(host);
        var profile = new ProfileVO { Name = "default" };

        manager.RegisterAndLoad("Profile", profile);

        Assert.Equal("default", profile.Name);
        // The parse error reaches the log and is not thrown at the caller, who keeps the default
        // values.
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Exception);
        manager.Save(true);
        Assert.Equal("{" + Member("Profile", profile) + "}", File.ReadAllText(SavePath(host)));
    }

    [Fact]
    public void ASecondRecordUnderAKeyIsRefusedAndTheFirstKeepsIt()
    {
        using var host = new GameHost();
        var manager = Start(host);
        var first = new ProfileVO { Name = "first" };
        manager.RegisterAndLoad("Profile", first);

        // The refusal is only logged, so registration goes on without an exception.
        manager.RegisterAndLoad("Profile", new ProfileVO { Name = "second" });
        manager.Save(true);

        Assert.True(host.Logs.Contains("SaveManager: key Profile is already registered by another record", LogLevel.Error));
        Assert.Equal("{" + Member("Profile", first) + "}", File.ReadAllText(SavePath(host)));
    }

    [Fact]
    public void RequestsWithinHalfASecondMakeOneWriteAndAFailedWriteIsTriedAgainByTheNextSave()
    {
        using var host = new GameHost();
        var manager = Start(host);
        manager.RegisterAndLoad("Profile", new ProfileVO());
        // A folder where the file should be makes the write fail.
        Directory.CreateDirectory(SavePath(host));

        // Ten requests spread over 0.2 s, plus the 0.4 s below, make 0.6 s. Were the delay
        // restarted by each request, the last one at 0.18 s would put the write at 0.68 s, so the
        // single message also shows that it runs from the first.
        for (var i = 0; i < 10; i++)
        {
            manager.Save(false);
            host.Step(0.02f);
        }
        host.StepSeconds(0.4f, 0.02f);
        Assert.Single(host.Logs.Messages(), m => m == "SaveManager InvokedSave");
        Assert.Contains(host.Logs.Entries, e => e.Exception is not null);

        Directory.Delete(SavePath(host));
        // The failed attempt is over, so this request starts a delay of its own, which 0.6 s
        // outlasts.
        manager.Save(false);
        host.StepSeconds(0.6f, 0.02f);
        Assert.True(File.Exists(SavePath(host)));
    }
}
