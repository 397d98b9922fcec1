/*
 * Checks the Preferences store: typed values by key, kept in prefs.json in the data folder of the
 * current GameHost. The store is static and follows the host, so a restart is played by disposing
 * one host and making another on the same TempFolder. The file is read at the first use, which is
 * why tests can plant a damaged prefs.json and must read a value before they look for warnings or
 * copies. A change rewrites the whole file at once unless it is batched, and Version lets holders
 * of cached values notice it.
 */
using System.Globalization;
using System.Text.Json;
using CsCheck;

namespace Corvane.Engine.Tests.Storage;

public class PreferencesTests
{
    [Fact]
    public void ValuesByKindWithDefaults()
    {
        using var host = new GameHost();
        Assert.False(Preferences.HasKey("settingMusic"));
        // Without a given default, the fallback is the kind's own empty value: 0 for an int here
        // and "" for a string below.
        Assert.Equal(0, Preferences.GetInt("settingMusic"));
        Assert.Equal(7, Preferences.GetInt("settingMusic", 7));
        Assert.Equal(1.5f, Preferences.GetFloat("volume", 1.5f));
        Assert.Equal("", Preferences.GetString("name"));

        Preferences.SetInt("settingMusic", 1);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "Ana");

        Assert.True(Preferences.HasKey("settingMusic"));
        Assert.Equal(1, Preferences.GetInt("settingMusic", 7));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("Ana", Preferences.GetString("name", "x"));
        // A key read as another kind gives the default; setting another kind replaces it.
        Assert.Equal(5, Preferences.GetInt("volume", 5));
        Assert.Equal("d", Preferences.GetString("settingMusic", "d"));
        Preferences.SetString("settingMusic", "on");
        Assert.Equal(9, Preferences.GetInt("settingMusic", 9));
        Assert.Equal("on", Preferences.GetString("settingMusic"));

        Preferences.DeleteKey("name");
        Assert.False(Preferences.HasKey("name"));
        // Deleting a key that does not exist must pass quietly.
        Preferences.DeleteKey("never set");
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("volume"));
        Assert.False(Preferences.HasKey("settingMusic"));
    }

    [Fact]
    public void ANewHostOnTheSameFolderReadsWhatTheLastOneStored()
    {
        using var folder = new TempFolder();
        using (var first = new GameHost(new HostOptions { DataFolder = folder.Path }))
        {
            Preferences.SetInt("TapticOn", -3);
            // JSON has no number for NaN or the infinities, so these two test that such floats are
            // stored in another form and read back as floats.
            Preferences.SetFloat("nan", float.NaN);
            Preferences.SetFloat("inf", float.NegativeInfinity);
            Preferences.SetString("CDLSK_FORGOTTEN", "é \"quoted\" \n ünïcode 😀");
            Preferences.SetString("gone", "x");
            Preferences.DeleteKey("gone");
            // No Save and no quit: each change is already on disk.
        }
        Assert.True(File.Exists(folder.File("prefs.json")));
        // One file and no more: neither a temporary file from the many rewrites nor a copy set
        // aside.
        Assert.Single(Directory.GetFiles(folder.Path));

        using var second = new GameHost(new HostOptions { DataFolder = folder.Path });
        Assert.Equal(-3, Preferences.GetInt("TapticOn"));
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("inf"));
        Assert.Equal("é \"quoted\" \n ünïcode 😀", Preferences.GetString("CDLSK_FORGOTTEN"));
        Assert.False(Preferences.HasKey("gone"));
        // A sound file must load without a warning, odd characters and special floats included.
        Assert.Empty(second.Logs.Entries);
    }

    [Fact]
    public void FloatsSurviveARestartExactly()
    {
        using var folder = new TempFolder();
        // One thread only, because Preferences belongs to whichever host is current and parallel
        // samples would take it from each other. The folder is shared, so each sample also
        // overwrites the value of the one before.
        Gen.Float.Sample(value =>
        {
            using (new GameHost(new HostOptions { DataFolder = folder.Path }))
                Preferences.SetFloat("f", value);
            using (new GameHost(new HostOptions { DataFolder = folder.Path }))
                Assert.Equal(value, Preferences.GetFloat("f"));
        }, iter: 200, threads: 1);
    }

    [Fact]
    public void TheFileIsReadOnFirstUseAndRemovedWhenEverythingIsDeleted()
    {
        using var folder = new TempFolder();
        using var host = new GameHost(new HostOptions { DataFolder = folder.Path });
        // Written after the host started but before the store's first use.
        File.WriteAllText(folder.File("prefs.json"), """{"sessionsCount":{"int":4}}""");

        Assert.Equal(4, Preferences.GetInt("sessionsCount"));
        Preferences.DeleteAll();
        // An empty store is kept as no file at all, not as "{}", and the Save that follows must
        // not bring the file back.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
        Preferences.Save();
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }

    /// <summary>
    /// The last case holds a complete entry for "a" but lacks the closing brace of the root. A file
    /// that is not one whole JSON object is given up entirely, so "a" reads as its default.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("""{"a":{"int":1}""")]
    public void ACorruptFileIsLoggedAndSetAside(string content)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("prefs.json"), content);
        using var host = new GameHost(new HostOptions { DataFolder = folder.Path });

        // This read is what loads the file, so it has to come before the checks of the log and the
        // folder.
        Assert.Equal(-1, Preferences.GetInt("a", -1));

        Assert.True(host.Logs.ContainsStart("Preferences: prefs.json is unreadable", LogLevel.Warning));
        Assert.Equal(content, File.ReadAllText(folder.File("prefs.json.corrupt")));
        // The unreadable file is moved away, not copied, so the next write starts from an empty
        // store.
        Assert.False(File.Exists(folder.File("prefs.json")));
        Preferences.SetInt("a", 2);
        Assert.Equal("""{"a":{"int":2}}""", File.ReadAllText(folder.File("prefs.json")));
    }

    // One entry that cannot be read costs only itself; a key given twice keeps its last value, as a browser reads it.
    public static TheoryData<string, int> DamagedEntries => new()
    {
        // prefs.json, what "a" reads as ("b" is 7 in each)
        { """{"a":5,"b":{"int":7}}""", -1 },
        { """{"a":{"int":"five"},"b":{"int":7}}""", -1 },
        { """{"a":{"int":1.5},"b":{"int":7}}""", -1 },
        { """{"a":{"bool":true},"b":{"int":7}}""", -1 },
        { """{"a":{"int":1,"float":2},"b":{"int":7}}""", -1 },
        { "{\"a\":{\"int\":" + new string('[', 80) + "1" + new string(']', 80) + "},\"b\":{\"int\":7}}", -1 },
        { """{"a":{"int":1},"b":{"int":7},"a":{"int":3}}""", 3 },
        { """{"a":{"int":1,"int":4},"b":{"int":7}}""", 4 },
    };

    /// <summary>
    /// The 80 nested arrays go past the 64 levels that System.Text.Json reads by default, and must
    /// still cost no more than their own entry. The last two cases lose no key, but a value given
    /// twice still means that one was dropped, so the warning and the copy are expected there too.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void ADamagedEntryCostsOnlyItselfAndTheFileIsCopiedAside(string content, int a)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("prefs.json"), content);
        using var host = new GameHost(new HostOptions { DataFolder = folder.Path });

        Assert.Equal((a, 7), (Preferences.GetInt("a", -1), Preferences.GetInt("b", -1)));

        Assert.True(host.Logs.ContainsStart("Preferences: prefs.json was read in part, a copy was set aside as prefs.json.corrupt", LogLevel.Warning));
        // The copy keeps the damaged text exactly, since the next change rewrites prefs.json
        // without it.
        Assert.Equal(content, File.ReadAllText(folder.File("prefs.json.corrupt")));
        Preferences.SetInt("c", 2);
        // Entries that were read must outlast that rewrite, in which "c" joins them.
        Assert.Equal(7, Preferences.GetInt("b", -1));
    }

    // Changes made together reach the file once, at their end, even when the changes stop with an error.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChangesMadeInOneWriteReachTheFileOnceWhenTheyEnd(bool throws)
    {
        using var folder = new TempFolder();
        using var host = new GameHost(new HostOptions { DataFolder = folder.Path });
        Preferences.SetInt("kept", 1);
        Preferences.SetInt("dropped", 2);
        var before = File.ReadAllText(folder.File("prefs.json"));
        var seen = new List<string>();

        var call = () => Preferences.InOneWrite(() =>
        {
            Preferences.SetInt("used", 1);
            Preferences.SetString("expiry", "639");
            Preferences.DeleteKey("dropped");
            // Reads the file while the batch is still open, which must show the text from before
            // all three changes.
            seen.Add(File.ReadAllText(folder.File("prefs.json")));
            if (throws)
                throw new InvalidOperationException("stopped");
        });
        if (throws)
            Assert.Throws<InvalidOperationException>(call);
        else
            call();

        Assert.Equal([before], seen);
        // Keys are written in sorted order, whatever the order of the calls, so the whole text can
        // be compared.
        Assert.Equal("""{"expiry":{"string":"639"},"kept":{"int":1},"used":{"int":1}}""", File.ReadAllText(folder.File("prefs.json")));
        // Outside the batch every change is written as it is made again.
        Preferences.SetInt("kept", 3);
        Assert.Contains("\"kept\":{\"int\":3}", File.ReadAllText(folder.File("prefs.json")), StringComparison.Ordinal);
    }

    // A change writes the whole file, so what writing it makes must not grow with what the file holds: a save once
    // a minute in a store of many keys makes no more than one in a store of a few, and writes the same text.
    [Fact]
    public void AWriteMakesNoMoreForAFileOfManyKeysThanForOneOfFew()
    {
        long WriteCost(int keys)
        {
            using var folder = new TempFolder();
            using var host = new GameHost(new HostOptions { DataFolder = folder.Path });
            for (var i = 0; i < keys; i++)
            {
                // Padded to three digits so that sorting by text matches sorting by number, which
                // keeps the first keys the same for 3 and for 300.
                var key = "key" + i.ToString("D3", CultureInfo.InvariantCulture);
                switch (i % 3)
                {
                    case 0: Preferences.SetInt(key, i); break;
                    case 1: Preferences.SetFloat(key, i + 0.5f); break;
                    default: Preferences.SetString(key, "text \"" + i.ToString(CultureInfo.InvariantCulture) + "\""); break;
                }
            }
            Preferences.SetFloat("nan", float.NaN);
            // Warmed: the first writes of a store may make what it keeps.
            for (var round = 0; round < 3; round++)
                Preferences.SetInt("minutes", round);
            // Counts this thread's allocations only, so tests running beside it do not disturb the
            // figure. Work handed to another thread would not be counted either.
            var before = GC.GetAllocatedBytesForCurrentThread();
            // A single digit like the warming values, so the file keeps its length and no buffer
            // has a reason to grow.
            Preferences.SetInt("minutes", 7);
            var cost = GC.GetAllocatedBytesForCurrentThread() - before;

            var text = File.ReadAllText(folder.File("prefs.json"));
            Assert.StartsWith("""{"key000":{"int":0},"key001":{"float":1.5},"key002":{"string":"text \u00222\u0022"}""", text, StringComparison.Ordinal);
            Assert.EndsWith("""},"minutes":{"int":7},"nan":{"float":"NaN"}}""", text, StringComparison.Ordinal);
            // The two extra keys are "nan" and "minutes".
            Assert.Equal(keys + 2, JsonDocument.Parse(text).RootElement.EnumerateObject().Count());
            return cost;
        }

        // The first store of the process makes what the runtime keeps for good.
        WriteCost(3);
        // Exact equality, so even one small allocation per key would show up, 297 times over.
        Assert.Equal(WriteCost(3), WriteCost(300));
    }

    /// <summary>
    /// The flag tells whether the version has to move. The cases lean on the values the test sets
    /// first, name "Ana" and count 3: storing "Ana" again is no change, while 4 is.
    /// </summary>
    public static TheoryData<string, Action, bool> Changes => new()
    {
        { "a new key", () => Preferences.SetInt("other", 1), true },
        { "a new value", () => Preferences.SetString("name", "Bo"), true },
        { "texts in one write", () => Preferences.SetStrings(("name", "Bo"), ("more", "x")), true },
        { "texts for a later write", () => Preferences.SetStringsLater(("name", "Bo")), true },
        { "a change in a later write", () => Preferences.InLaterWrite(() => Preferences.SetInt("count", 4)), true },
        { "a change in one write", () => Preferences.InOneWrite(() => Preferences.SetFloat("volume", 0.5f)), true },
        { "a deleted key", () => Preferences.DeleteKey("count"), true },
        { "everything deleted", Preferences.DeleteAll, true },
        { "the same value again", () => Preferences.SetString("name", "Ana"), false },
        { "the same texts again", () => Preferences.SetStringsLater(("name", "Ana")), false },
        { "a key that is not there deleted", () => Preferences.DeleteKey("never"), false },
        { "reads", () => _ = Preferences.GetString("name") + Preferences.GetInt("count") + Preferences.HasKey("x"), false },
        { "a save", Preferences.Save, false },
    };

    // What keeps values read from the store relies on this: no change goes unseen, and reads do not move it.
    [Theory]
    [MemberData(nameof(Changes))]
    public void TheVersionMovesWithEveryChangeOfAValueAndOnlyThen(string change, Action make, bool moves)
    {
        using var host = new GameHost();
        Preferences.SetString("name", "Ana");
        Preferences.SetInt("count", 3);
        var before = Preferences.Version;

        // The version is compared as soon as the call returns, so changes meant for a later write
        // must move it when they are made, not when they reach the disk.
        make();

        Assert.True(moves == (Preferences.Version != before), change);
    }

    [Fact]
    public void AnotherHostsStoreNeverHasTheSameVersion()
    {
        long first;
        // The version is taken while the first host is still current. Neither store is changed, so
        // two counters that both started at the same number would fail here, and values cached
        // under one host could pass for current under the next.
        using (new GameHost())
            first = Preferences.Version;
        using var second = new GameHost();

        Assert.NotEqual(first, Preferences.Version);
    }
}
