using Corvane.Engine;
using Corvane.Tests.Fakes;
using CorvaneDL;

namespace Corvane.Tests.Services.DataLake;

public class EventStoreTests
{
    private const string Dir = "cdlsdk/events/";

    [Fact]
    public void PushedTextsComeBackAfterASwapInOrderWithTheirUtf8()
    {
        using var host = new GameHost();
        using var store = new EventStore(Dir, true);

        Assert.True(store.Push("{\"a\":\"é😀\"}"));
        Assert.True(store.Push("second"));
        Assert.True(store.Swap());
        Assert.True(store.Push("after"));

        Assert.Equal(["{\"a\":\"é😀\"}", "second"], store.Read());
        Assert.Equal(["{\"a\":\"é😀\"}", "second"], store.Read());
        Assert.Equal("B", Preferences.GetString(EventStore.PF_KEY_IN_FILE));
        Assert.Equal("A", Preferences.GetString(EventStore.PF_KEY_OUT_FILE));
        Assert.Equal(4 + System.Text.Encoding.UTF8.GetByteCount("{\"a\":\"é😀\"}") + 4 + 6, new FileInfo(Path.Combine(host.DataFolder, "cdlsdk/events/A")).Length);
        Assert.Equal(4 + 5, new FileInfo(Path.Combine(host.DataFolder, "cdlsdk/events/B")).Length);
    }

    // A swap changes the roles in the preferences without writing their file (the journal's records make a
    // lost swap harmless); a pause's flush writes them.
    [Fact]
    public void ASwapsRolesReachThePreferencesFileWithTheFlushOfAPause()
    {
        using var host = new GameHost();
        using var store = new EventStore(Dir, true);
        var prefs = Path.Combine(host.DataFolder, "prefs.json");
        Assert.Contains("\"CDLSDK_EVENT_IN_FILE\":{\"string\":\"A\"}", File.ReadAllText(prefs), StringComparison.Ordinal);
        store.Push("one");

        Assert.True(store.Swap());
        Assert.Equal("B", Preferences.GetString(EventStore.PF_KEY_IN_FILE));
        Assert.Contains("\"CDLSDK_EVENT_IN_FILE\":{\"string\":\"A\"}", File.ReadAllText(prefs), StringComparison.Ordinal);

        store.FlushBuffers();
        Assert.Contains("\"CDLSDK_EVENT_IN_FILE\":{\"string\":\"B\"}", File.ReadAllText(prefs), StringComparison.Ordinal);
        Assert.Contains("\"CDLSDK_EVENT_OUT_FILE\":{\"string\":\"A\"}", File.ReadAllText(prefs), StringComparison.Ordinal);
    }

    // A builder's text goes in pieces of the given lengths (its chunks), so a character pair can straddle two.
    [Theory]
    [InlineData("{\"a\":1}", new[] { 3 })]
    [InlineData("{\"a\":\"é😀x\"}", new[] { 8, 1 })]
    [InlineData("lone \ud800 high", new[] { 6 })]
    [InlineData("", new int[0])]
    public void ATextFromABuilderIsWrittenAsTheSameTextGivenWhole(string text, int[] pieces)
    {
        using var host = new GameHost();
        using var whole = new EventStore("whole/", true);
        using var built = new EventStore("built/", true);
        // The smallest capacity makes every append of a piece a chunk of its own.
        var builder = new System.Text.StringBuilder(1);
        var at = 0;
        foreach (var length in pieces)
        {
            builder.Append(text, at, length);
            at += length;
        }
        builder.Append(text, at, text.Length - at);

        Assert.True(whole.Push(text));
        Assert.True(built.Push(builder));
        Assert.True(whole.Push("next"));
        Assert.True(built.Push(new System.Text.StringBuilder("next")));

        Assert.Equal(File.ReadAllBytes(Path.Combine(host.DataFolder, "whole/A")), File.ReadAllBytes(Path.Combine(host.DataFolder, "built/A")));
        whole.Swap();
        built.Swap();
        Assert.Equal(whole.Read(), built.Read());
    }

    [Fact]
    public void AnOutFileNotYetSentBlocksTheSwapSoTheSameEventsGoAgain()
    {
        using var host = new GameHost();
        using var store = new EventStore(Dir, true);
        store.Push("one");
        store.Swap();
        store.Push("two");

        Assert.False(store.Swap());
        Assert.Equal(["one"], store.Read());
        store.ClearOut();
        Assert.True(store.Swap());
        Assert.Equal(["two"], store.Read());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheInFileRefusesATextThatWouldFillItsMebibyte(int extra, bool accepted)
    {
        using var host = new GameHost();
        using var store = new EventStore(Dir, true);
        Assert.True(store.Push(new string('x', 1000)));
        var room = (int)(EventStore.MAX_FILE_SIZE_BYTES - (4 + 1000)) - 1;

        Assert.Equal(accepted, store.Push(new string('y', room + extra)));
    }

    [Theory]
    [InlineData(EventStore.MAX_EVENT_BYTES, true)]
    [InlineData(EventStore.MAX_EVENT_BYTES + 1, false)]
    [InlineData(EventStore.MAX_EVENT_BYTES + 3, false)]
    public void ARecordItAcceptsIsOneItCanReadBack(int length, bool accepted)
    {
        using var host = new GameHost();
        using var store = new EventStore(Dir, true);

        Assert.Equal(accepted, store.Push(new string('z', length)));
        store.Swap();

        Assert.Equal(accepted ? 1 : 0, store.Read().Count);
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    // A crash that lost a swap's roles opens the file that was receiving as the out-file: a record cut short at
    // its end is dropped when the journal opens, and the whole ones before it stay until they are uploaded.
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 9, 0, 0, 0, 1, 2 })]
    [InlineData(new byte[] { 1, 0 })]
    public void ABrokenTailOfTheOutFileIsCutWhenTheJournalOpensAndItsWholeRecordsKept(byte[] tail)
    {
        using var data = new TempFolder();
        var good = new byte[] { 2, 0, 0, 0, (byte)'o', (byte)'k' };
        data.Write("cdlsdk/events/B", "");
        File.WriteAllBytes(Path.Combine(data.Path, "cdlsdk/events/B"), [.. good, .. tail]);
        using var host = new GameHost(new HostOptions { DataFolder = data.Path });
        using var store = new EventStore(Dir, true);

        Assert.Equal(["ok"], store.Read());

        Assert.Contains("[CRSDK] [WARNING] Event Store dropped a partial record at the end of the journal.", host.Logs.Messages());
        Assert.Equal(good.Length, new FileInfo(Path.Combine(data.Path, "cdlsdk/events/B")).Length);
        store.ClearOut();
        Assert.Equal(0, new FileInfo(Path.Combine(data.Path, "cdlsdk/events/B")).Length);
    }

    [Theory]
    // the partial record after a whole "ok": most of it missing, its last byte missing, its last 4 bytes missing
    [InlineData(new byte[] { 40, 0, 0, 0, (byte)'{' })]
    [InlineData(new byte[] { 6, 0, 0, 0, (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':' })]
    [InlineData(new byte[] { 6, 0, 0, 0, (byte)'{', (byte)'"' })]
    public void APartialRecordAtTheEndOfTheInFileIsCutSoLaterPushesStayReadable(byte[] tail)
    {
        using var data = new TempFolder();
        data.Write("cdlsdk/events/A", "");
        File.WriteAllBytes(Path.Combine(data.Path, "cdlsdk/events/A"), [2, 0, 0, 0, (byte)'o', (byte)'k', .. tail]);
        using var host = new GameHost(new HostOptions { DataFolder = data.Path });
        using var store = new EventStore(Dir, true);

        store.Push("next");
        store.Swap();

        Assert.Equal(["ok", "next"], store.Read());
    }

    // An upload's body is the records joined in place: the same bytes as the texts read one by one and joined, a
    // record that is not UTF-8 as its text reads, and a corrupt record ends both readings at the same place.
    public static TheoryData<string, byte[]> OutFiles => new()
    {
        { "texts", [.. Record("{\"a\":\"é😀\"}"u8), .. Record("second"u8)] },
        { "not UTF-8", [.. Record([(byte)'a', 0xFF, (byte)'b', 0xC3]), .. Record("ok"u8)] },
        { "a corrupt length in the middle", [.. Record("ok"u8), 0, 0, 0, 0, .. Record("no"u8)] },
        { "one", Record("x"u8) },
        { "empty", [] },
        // The records' buffer starts at 4 KiB and grows by doubling, or to the record when that is more.
        { "a record longer than twice the buffer", Record(Text(9000)) },
        { "records that grow the buffer by turns", [.. Record(Text(3000)), .. Record(Text(6000)), .. Record(Text(20000)), .. Record("end"u8)] },
    };

    private static byte[] Text(int length) => System.Text.Encoding.ASCII.GetBytes(new string('x', length));

    [Theory]
    [MemberData(nameof(OutFiles))]
    public void TheJoinedRecordsAreTheUtf8OfTheTextsReadAndJoined(string name, byte[] outFile)
    {
        _ = name;
        var (texts, readFile) = Open(outFile, store => store.Read());
        var ((body, events), joinedFile) = Open(outFile, store => (store.ReadJoined("[<"u8, ">]"u8, out var n), n));

        // The out-file first: a reading that fails must not lose the upload's records.
        Assert.Equal(readFile, joinedFile);
        Assert.Equal(texts.Count, events);
        Assert.Equal(texts.Count == 0 ? null : System.Text.Encoding.UTF8.GetBytes("[<" + string.Join(",", texts) + ">]"), body);
    }

    private static byte[] Record(ReadOnlySpan<byte> text)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, text.Length);
        return [.. length, .. text];
    }

    // Reads the out-file with a journal of its own; gives what was read and the out-file after it.
    private static (T Read, byte[] File) Open<T>(byte[] outFile, Func<EventStore, T> read)
    {
        using var data = new TempFolder();
        data.Write("cdlsdk/events/B", "");
        File.WriteAllBytes(Path.Combine(data.Path, "cdlsdk/events/B"), outFile);
        using var host = new GameHost(new HostOptions { DataFolder = data.Path });
        using var store = new EventStore(Dir, true);
        var got = read(store);
        return (got, File.ReadAllBytes(Path.Combine(data.Path, "cdlsdk/events/B")));
    }

    [Fact]
    public void DeletedPreferencesMakeTheSwapWarnAndKeepTheOldRoles()
    {
        using var host = new GameHost();
        using var store = new EventStore(Dir, true);
        store.Push("one");
        Preferences.DeleteAll();

        Assert.True(store.Swap());

        Assert.Contains("[CRSDK] [WARNING] Event Store file path is missing from the preferences, were they all deleted?", host.Logs.Messages());
        Assert.False(Preferences.HasKey(EventStore.PF_KEY_IN_FILE));
        Assert.Equal(["one"], store.Read());
    }

    [Theory]
    [InlineData("B", "B")]
    [InlineData("A", "C")]
    public void RolesThatNameOneFileTwiceFallBackToTheDefaults(string inFile, string outFile)
    {
        using var host = new GameHost();
        Preferences.SetString(EventStore.PF_KEY_IN_FILE, inFile);
        Preferences.SetString(EventStore.PF_KEY_OUT_FILE, outFile);

        using var store = new EventStore(Dir, true);

        Assert.Equal("A", Preferences.GetString(EventStore.PF_KEY_IN_FILE));
        Assert.Equal("B", Preferences.GetString(EventStore.PF_KEY_OUT_FILE));
    }

    [Fact]
    public void WithoutFilesTheJournalLivesInMemoryAndIsGoneWithTheStore()
    {
        using var host = new GameHost();
        using (var store = new EventStore(Dir, false))
        {
            Assert.True(store.Push("mem"));
            store.Swap();
            Assert.Equal(["mem"], store.Read());
        }

        Assert.False(Directory.Exists(Path.Combine(host.DataFolder, "cdlsdk")));
        using var again = new EventStore(Dir, false);
        Assert.Empty(again.Read());
    }

    [Fact]
    public void AnUninitialisedJournalRefusesEveryPush()
    {
        using var host = new GameHost();
        // A file where the folder should be.
        File.WriteAllText(Path.Combine(host.DataFolder, "cdlsdk"), "x");

        using var store = new EventStore(Dir, true);

        Assert.False(store.IsInitialised);
        Assert.False(store.Push("lost"));
        Assert.Contains("[CRSDK] [ERROR] Event Store not initialised", host.Logs.Messages());
    }
}
