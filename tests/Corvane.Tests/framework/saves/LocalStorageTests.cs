/*
 * Exercises save storage kept in a real file: a test points a GameHost at a temporary folder,
 * starts the service through SaveTestKit and then inspects save.json on disk. Disposing one host
 * and building another over the same folder plays a restart, so what the second run reads has come
 * from the file. Write faults are set through host.DataFaults with a predicate on the path, after
 * the host exists and before the save they should hit. xUnit builds a new instance for each test
 * case, so the folder field is never shared between cases.
 */
using Corvane.Engine;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Framework.Saves;

public sealed class LocalStorageTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private string SavePath => Path.Combine(_data.Path, "save.json");

    /// <summary>
    /// Prepares a run without starting it: callers pass the host to SaveTestKit.Start, and may call
    /// this again on the same folder for the next run.
    /// </summary>
    private GameHost NewHost()
    {
        var host = new GameHost(new HostOptions { DataFolder = _data.Path });
        var template = new SceneObject("LocalSavedStorage", Templates.Holder);
        template.AddComponent<LocalSavedStorage>();
        // Configure below names the same path, and the service finds the template by it, so the
        // two strings must match.
        Resources.Register("Storages/Local", template);
        SaveTestKit.Configure("Storages/Local");
        return host;
    }

    [Fact]
    public void ARecordWrittenInOneRunIsReadInTheNext()
    {
        // The block ends the first run, so the file is examined and read again with no live host
        // behind it.
        using (var host = NewHost())
        {
            var service = SaveTestKit.Start(host);
            Assert.True(service.IsLoaded);
            // With no file yet the load is logged as failed, but the service still counts as
            // loaded.
            Assert.True(host.Logs.Contains("LocalSavedStorage: Load failed"));
            var record = new ProfileVO();
            service.RegisterAndLoad("p", record);
            Assert.True(host.Logs.Contains("SaveService : key not founded : p"));
            record.Name = "Ann Ö";
            record.Level = 12;
            service.Save(false);
            // An unforced save waits half a second; 0.6 s steps past that delay.
            host.StepSeconds(0.6f);
        }
        // The record's JSON is stored as escaped text under its key twice. A space becomes + and Ö
        // becomes its two UTF-8 bytes, %c3%96.
        Assert.Equal("""{"p":{"p":"%7b%22Name%22%3a%22Ann+%c3%96%22%2c%22Level%22%3a12%7d"}}""", File.ReadAllText(SavePath));
        // Checked on raw bytes because ReadAllText strips a byte order mark and would hide it.
        Assert.False(File.ReadAllBytes(SavePath).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        using (var host = NewHost())
        {
            var service = SaveTestKit.Start(host);
            var record = new ProfileVO();
            service.RegisterAndLoad("p", record);
            Assert.Equal(("Ann Ö", 12), (record.Name, record.Level));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(-1)]
    public void ACrashWhileSavingLeavesThePreviousDocumentWhole(int bytesWritten)
    {
        using (var host = NewHost())
        {
            var service = SaveTestKit.Start(host);
            service.RegisterAndLoad("p", new ProfileVO { Level = 3 });
            // A forced save writes at once, so the document exists before the host is disposed.
            service.Save(true);
        }
        var previous = File.ReadAllText(SavePath);
        using (var host = NewHost())
        {
            var service = SaveTestKit.Start(host);
            var record = new ProfileVO();
            service.RegisterAndLoad("p", record);
            // Going from 3 to 4 keeps the level at one digit, so both documents have the same
            // length. The escaped text is ASCII, so previous.Length is also the byte count used
            // for the -1 case.
            record.Level = 4;
            // -1: every byte of the new document is written, but the process dies before it replaces the old one.
            host.DataFaults.CrashAfter(bytesWritten < 0 ? previous.Length : bytesWritten, p => p.EndsWith("save.json", StringComparison.Ordinal));
            service.Save(true);
            // Without this check the comparison below would also pass if no write had been
            // attempted.
            Assert.True(host.DataFaults.HasCrashed);
        }
        Assert.Equal(previous, File.ReadAllText(SavePath));
        using (var host = NewHost())
        {
            var service = SaveTestKit.Start(host);
            var record = new ProfileVO();
            service.RegisterAndLoad("p", record);
            Assert.Equal(3, record.Level);
            // The dead run's temporary file is in the way of nothing.
            record.Level = 5;
            service.Save(true);
            Assert.Contains("%22Level%22%3a5", File.ReadAllText(SavePath));
        }
    }

    /// <summary>
    /// The cases are a truncated document, an empty one, text that is not JSON, JSON whose root is
    /// not an object, and objects whose Currencies member is not an object. In the last, "p" is
    /// readable by itself, yet the whole document is still set aside.
    /// </summary>
    [Theory]
    [InlineData("{\"p\":{\"p\":\"%7b%22Level%22%3a")]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("{\"Currencies\":5}")]
    [InlineData("{\"p\":{\"p\":\"%7b%7d\"},\"Currencies\":[1]}")]
    public void AnUnreadableDocumentIsKeptAsideAndNotOverwritten(string broken)
    {
        File.WriteAllText(SavePath, broken);
        using var host = NewHost();
        var service = SaveTestKit.Start(host);
        Assert.True(service.IsLoaded);
        var record = new ProfileVO { Level = 1 };
        service.RegisterAndLoad("p", record);
        // Nothing was read into the record, so it keeps the level it was created with.
        Assert.Equal(1, record.Level);
        service.Save(true);

        // The end of the kept name varies, hence the wildcard; Assert.Single then demands exactly
        // one copy.
        var kept = Directory.GetFiles(_data.Path, "save.json.unreadable-*");
        Assert.Equal(broken, File.ReadAllText(Assert.Single(kept)));
        Assert.True(host.Logs.ContainsStart("LocalSavedStorage: unreadable save.json kept as save.json.unreadable-", LogLevel.Error));
        Assert.Contains("%22Level%22%3a1", File.ReadAllText(SavePath));
    }

    /// <summary>
    /// A null action marks the case the test body must set up itself, since a static property
    /// cannot reach the instance's SavePath.
    /// </summary>
    public static TheoryData<string, Action<DataFolderFaults>?> WriteFailures => new()
    {
        { "a full disk", f => f.FailWrites(p => p.EndsWith("save.json", StringComparison.Ordinal)) },
        { "a read-only folder", f => f.FailWrites(p => p.EndsWith("save.json", StringComparison.Ordinal), 0, DataFolderFaults.ReadOnly) },
        { "a folder named save.json", null },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void AWriteThatFailsIsReportedAndTheDocumentIsWrittenAtTheNextSave(string fault, Action<DataFolderFaults>? faults)
    {
        using var host = NewHost();
        var service = SaveTestKit.Start(host);
        var record = new ProfileVO { Level = 7 };
        service.RegisterAndLoad("p", record);
        var reported = new List<string>();
        service.SaveFailedEvent += reported.Add;
        if (faults is null)
            Directory.CreateDirectory(SavePath);
        else
            faults(host.DataFaults);

        service.Save(true);

        Assert.NotNull(service.LastWriteFailure);
        // One failed save raises the event once, with the same text that LastWriteFailure holds.
        Assert.Equal([service.LastWriteFailure], reported);
        Assert.StartsWith("the save document could not be written to LocalSavedStorage", service.LastWriteFailure, StringComparison.Ordinal);
        Assert.True(host.Logs.ContainsStart("SaveService: the save document could not be written to LocalSavedStorage", LogLevel.Error), fault);

        // The fault goes away; the document is still in memory and the next save writes it.
        host.DataFaults.Clear();
        // Clear lifts only the injected faults; the folder would go on blocking the file's name.
        if (faults is null)
            Directory.Delete(SavePath);
        // A level other than the failed save's 7 shows that the text found below comes from the
        // second save.
        record.Level = 8;
        service.Save(false);
        host.StepSeconds(0.6f);
        // A write that succeeds resets the failure to null.
        Assert.Null(service.LastWriteFailure);
        Assert.Contains("%22Level%22%3a8", File.ReadAllText(SavePath));
    }

    [Fact]
    public void AFailedWriteIsWrittenAgainWhenTheAppPauses()
    {
        using var host = NewHost();
        var service = SaveTestKit.Start(host);
        service.RegisterAndLoad("p", new ProfileVO { Level = 2 });
        host.DataFaults.FailWrites(p => p.EndsWith("save.json", StringComparison.Ordinal));
        service.Save(true);
        host.DataFaults.Clear();

        // No second Save is requested: the pause alone must retry the write that failed.
        host.Pause(true);

        Assert.Null(service.LastWriteFailure);
        Assert.Contains("%22Level%22%3a2", File.ReadAllText(SavePath));
    }

    [Fact]
    public void ASaveableTextHoldingQuotesAndLineBreaksIsReadBackNextStart()
    {
        // Quotes, backslashes and characters below U+0020 must be escaped inside a JSON string;
        // written raw, they would make the document unreadable at the next start.
        const string text = "say \"hi\"\\ \n\u0001";
        using (var host = NewHost())
        {
            var service = SaveTestKit.Start(host);
            service.Register(new DictSaveable("s", () => new() { ["t"] = text }));
            service.Save(true);
        }
        using (var host = NewHost())
        {
            var service = SaveTestKit.Start(host);
            Assert.Equal(text, (string)service.LoadSave("s")!["t"]!);
            Assert.False(host.Logs.ContainsStart("LocalSavedStorage: unreadable"));
        }
    }

    [Fact]
    public async Task DeleteRemovesTheFile()
    {
        using var host = NewHost();
        var service = SaveTestKit.Start(host);
        service.Register(new DictSaveable("s", () => new() { ["v"] = 1 }));
        // The file has to exist first, or its absence after the delete would prove nothing.
        service.Save(true);
        Assert.True(File.Exists(SavePath));
        await service.DeleteSaveData();
        Assert.False(File.Exists(SavePath));
        Assert.True(host.Logs.Contains("LocalSavedStorage: Delete", LogLevel.Info));
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
