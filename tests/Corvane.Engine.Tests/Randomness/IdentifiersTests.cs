/*
 * Checks that Identifiers.NewGuid gives ids that stay distinct between launches and repeat only
 * under fixed conditions. Launch plays one run of the game: it opens a host on a data folder,
 * draws fifty ids and closes the host. What one launch leaves for the next is the file named by
 * Identifiers.FileName, which holds a seed and a launch count. Tests compare the ids of several
 * launches, or plant that file beforehand and read it afterwards.
 */
namespace Corvane.Engine.Tests.Randomness;

public sealed class IdentifiersTests
{
    private static readonly DateTime Pinned = new(2027, 3, 20, 9, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// A null time leaves the host on the real clock. Faults are set after the host is built but
    /// before the first id, which is early enough for FailWrites to keep the file from being
    /// created.
    /// </summary>
    private static List<Guid> Launch(string folder, DateTime? now, Action<DataFolderFaults>? faults = null)
    {
        using var host = new GameHost(new HostOptions { DataFolder = folder, WallClockStart = now });
        faults?.Invoke(host.DataFaults);
        // The spread draws the ids at once; a lazy query would run only after the host was
        // disposed.
        return [.. Enumerable.Range(0, 50).Select(_ => Identifiers.NewGuid())];
    }

    [Theory]
    // A fresh folder on a pinned clock repeats exactly; a kept folder or a real clock never does.
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    public void IdsRepeatOnlyOnAFreshFolderOnAPinnedClock(bool pinned, bool sameFolder, bool repeat)
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        DateTime? now = pinned ? Pinned : null;

        var one = Launch(first.Path, now);
        var two = Launch(sameFolder ? first.Path : second.Path, now);

        Assert.Equal(50, one.Distinct().Count());
        if (repeat)
            Assert.Equal(one, two);
        else
            Assert.Empty(one.Intersect(two));
        Assert.All(one.Concat(two), g => Assert.Equal(4, g.Version));
    }

    [Fact]
    public void EachLaunchIsCountedBesideTheInstallsSeed()
    {
        using var folder = new TempFolder();

        var seen = new HashSet<Guid>();
        var seeds = new HashSet<string>();
        for (var launch = 1; launch <= 3; launch++)
        {
            // The set spans all three launches. Folder and clock are the same each time, so the
            // count is what has to keep the 150 ids apart.
            Assert.All(Launch(folder.Path, Pinned), g => Assert.True(seen.Add(g)));
            var kept = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(folder.File(Identifiers.FileName)))!;
            Assert.Equal(launch, (int)kept["launches"]!);
            seeds.Add((string)kept["seed"]!);
        }
        // The seed belongs to the folder and stays put while the count rises.
        Assert.Single(seeds);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"seed\":\"zz\",\"launches\":4}")]
    [InlineData("{\"seed\":\"00000000000000ff\",\"launches\":\"many\"}")]
    public void ADamagedFileGivesANewInstallSeedAndIsWrittenAfresh(string damaged)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(Identifiers.FileName), damaged);

        var ids = Launch(folder.Path, null);

        Assert.Equal(50, ids.Distinct().Count());
        var kept = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(folder.File(Identifiers.FileName)))!;
        // The count starts over even where the old one was readable: the second text holds 4, yet
        // the result is 1 and not 5.
        Assert.Equal(1, (int)kept["launches"]!);
    }

    [Fact]
    public void AKeyGivenTwiceIsReadAsABrowserReadsItAndTheTextIsKeptBeside()
    {
        using var twice = new TempFolder();
        using var plain = new TempFolder();
        const string damaged = "{\"seed\":\"00000000000000aa\",\"launches\":2,\"seed\":\"00000000000000bb\"}";
        File.WriteAllText(twice.File(Identifiers.FileName), damaged);
        File.WriteAllText(plain.File(Identifiers.FileName), "{\"seed\":\"00000000000000bb\",\"launches\":2}");

        // The last seed wins, so this folder must act exactly like one whose file names that seed
        // once. The pinned clock makes the two lists comparable.
        Assert.Equal(Launch(plain.Path, Pinned), Launch(twice.Path, Pinned));
        Assert.Equal(damaged, File.ReadAllText(twice.File(Identifiers.FileName + ".unreadable")));
        var kept = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(twice.File(Identifiers.FileName)))!;
        // A repeated key does not discard the file: the count goes on from 2 to 3, and the file is
        // written again with a single seed.
        Assert.Equal((3, "00000000000000bb"), ((int)kept["launches"]!, (string)kept["seed"]!));
    }

    [Fact]
    public void AFolderThatCannotKeepTheCountStillGetsIdsOfItsOwnOnARealClock()
    {
        using var folder = new TempFolder();

        var one = Launch(folder.Path, null, f => f.FailWrites());
        var two = Launch(folder.Path, null, f => f.FailWrites());

        // Proves that the writes did fail. Otherwise a stored count could explain the differing
        // ids, and the check below would show nothing.
        Assert.False(File.Exists(folder.File(Identifiers.FileName)));
        Assert.Empty(one.Intersect(two));
    }
}
