/*
 * Tests UserInfoServiceLocal, which counts sessions and playing days and keeps the player's name
 * and launch dates in the save file. Start simulates one run of the game at a chosen time, and
 * disposing the Session ends it. Runs in one test share a temporary data folder, so save.json
 * carries the state from one to the next. The culture is pinned for the whole class because older
 * saves hold dates as culture-dependent text.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.Tests.Fakes;
using Corvane.Tests.Framework.Saves;

namespace Corvane.Tests.Framework.User;

public sealed class UserInfoServiceTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class for each test case, so runs within a
    /// test share this folder but separate tests do not.
    /// </summary>
    private readonly TempFolder _data = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before it
    /// is changed.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// The old date texts are month first in en-US, and under another culture the same text could
    /// give a different day.
    /// </summary>
    public UserInfoServiceTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _data.Dispose();
    }

    private sealed class Session(GameHost host, SaveService save, UserInfoServiceLocal user) : IDisposable
    {
        public GameHost Host => host;

        public SaveService Save => save;

        public UserInfoServiceLocal User => user;

        /// <summary>
        /// Ends the run but leaves the data folder in place for the next Start.
        /// </summary>
        public void Dispose() => host.Dispose();
    }

    private Session Start(DateTime now)
    {
        // The host gets the shared folder and a wall clock set to the given time, which is how a
        // test moves to a later day.
        var host = new GameHost(new HostOptions { DataFolder = _data.Path, WallClockStart = now });
        var template = new SceneObject("LocalSavedStorage", Templates.Holder);
        template.AddComponent<LocalSavedStorage>();
        Resources.Register("Storages/Local", template);
        SaveTestKit.Configure("Storages/Local");
        var save = new SceneObject("SaveService").AddComponent<SaveService>();
        var user = new SceneObject("UserInfo").AddComponent<UserInfoServiceLocal>();
        // A step of zero seconds runs the start-up without moving the clock, so the launch dates
        // can be compared with now exactly.
        host.Step(0);
        Assert.True(user.IsLoaded);
        Assert.Same(user, ServiceLocator.Get<IUserInfoService>());
        return new Session(host, save, user);
    }

    /// <summary>
    /// At 9:00, five hours later is still the same day, so a second session can be told from a
    /// second playing day.
    /// </summary>
    private static readonly DateTime Day1 = new(2024, 3, 10, 9, 0, 0, DateTimeKind.Local);

    [Fact]
    public void SessionsAndPlayingDaysAreCountedAcrossRuns()
    {
        using (var s = Start(Day1))
        {
            Assert.True(s.User.IsFirstLaunch);
            Assert.Equal((0, 1), (s.User.SessionCount, s.User.PlayingDaysCount));
            // A first launch has no earlier one, so it reports its own time.
            Assert.Equal(Day1, s.User.PreviousLaunchDate);
            Assert.Equal(Day1, s.User.InstallDate);
            s.User.DeepLink = "daily";
            // Load writes nothing itself: the record reaches the file with the next write by anyone.
            Assert.False(File.Exists(Path.Combine(_data.Path, "save.json")));
            // Without this write, the next run would find no file and count as a first launch
            // again.
            s.Save.Save(true);
        }
        using (var s = Start(Day1.AddHours(5)))
        {
            Assert.False(s.User.IsFirstLaunch);
            Assert.Equal((1, 1), (s.User.SessionCount, s.User.PlayingDaysCount));
            Assert.Equal(Day1, s.User.PreviousLaunchDate);
            Assert.Equal(Day1, s.User.InstallDate);
            // The deep link belongs to its own run and is not carried over by the save.
            Assert.Equal("", s.User.DeepLink);
            s.Save.Save(true);
        }
        using (var s = Start(Day1.AddDays(2)))
        {
            // Playing days count the days with a launch, not the days gone by: 12 March is the
            // third calendar day but only the second one played.
            Assert.Equal((2, 2), (s.User.SessionCount, s.User.PlayingDaysCount));
            Assert.Equal(Day1.AddHours(5), s.User.PreviousLaunchDate);
        }
    }

    [Fact]
    public void PlayerNameSavesOnlyWhenItChanges()
    {
        using (var s = Start(Day1))
        {
            // Sets the value the name already has, so no save may be requested. One second is
            // stepped to catch a delayed request too.
            s.User.PlayerName = "";
            s.Host.StepSeconds(1);
            Assert.False(s.Host.Logs.Contains("SaveService: Save forceSaveNow=False"));
            s.User.PlayerName = "Mia";
            Assert.True(s.Host.Logs.Contains("SaveService: Save forceSaveNow=False"));
            // The save is not forced, so time must pass before the run ends or the name would not
            // reach the file.
            s.Host.StepSeconds(1);
        }
        using (var s = Start(Day1.AddDays(1)))
            Assert.Equal("Mia", s.User.PlayerName);
    }

    /// <summary>
    /// In en-US "15/1/2024" has no month 15, so day and month are swapped to give 15 January.
    /// "3/1/2024" parses as 1 March, but that lies after a previous launch on 2 February, so it
    /// becomes 3 January. If the swap is applied to both texts and "2/20/2024" no longer parses,
    /// both dates reset to now. Texts that already hold tick counts are left alone.
    /// </summary>
    public static TheoryData<string, string, string, DateTime?, DateTime?> OldDates => new()
    {
        // name, saved install text, saved previous-launch text, install read back (null: reset to now), previous read back
        { "culture texts", "1/15/2024 10:00:00 AM", "2/20/2024 9:00:00 AM", new DateTime(2024, 1, 15, 10, 0, 0), new DateTime(2024, 2, 20, 9, 0, 0) },
        { "day and month swapped", "15/1/2024", "20/2/2024", new DateTime(2024, 1, 15), new DateTime(2024, 2, 20) },
        { "install after previous, both swapped", "3/1/2024", "2/2/2024", new DateTime(2024, 1, 3), new DateTime(2024, 2, 2) },
        { "install swapped, previous swapped back and forth", "15/1/2024", "2/20/2024", null, null },
        { "previous needs the swap alone", "3/1/2024", "5/2/2024", new DateTime(2024, 1, 3), new DateTime(2024, 2, 5) },
        { "ticks stay", "638400000000000000", "638410000000000000", new DateTime(638400000000000000), new DateTime(638410000000000000) },
    };

    [Theory]
    [MemberData(nameof(OldDates))]
    public void OlderDateTextsBecomeTickCounts(string name, string install, string previous, DateTime? expectedInstall, DateTime? expectedPrevious)
    {
        var vo = new UserInfoSaveVO { InstallDate = install, PreviousLaunchDate = previous, SessionCount = 3, PlayingDaysCount = 4 };
        // The record is stored as JSON inside a URL-escaped string, nested under the service's
        // name twice. The check at the end unwraps it in the reverse order.
        var escaped = WebRequests.EscapeUrl(Corvane.Engine.JsonRecords.ToJson(vo));
        File.WriteAllText(Path.Combine(_data.Path, "save.json"), "{\"UserInfoServiceLocal\":{\"UserInfoServiceLocal\":\"" + escaped + "\"}}");
        var now = new DateTime(2024, 3, 10, 12, 0, 0, DateTimeKind.Local);
        using var s = Start(now);
        // The stored count of 3 goes up by one for this launch.
        Assert.Equal(4, s.User.SessionCount);
        Assert.Equal(expectedInstall ?? now, s.User.InstallDate);
        // DateTime equality compares ticks and ignores the kind, so expected values without a kind
        // can match local ones. Assert.True is used to show the case name on failure.
        Assert.True((expectedPrevious ?? now) == s.User.PreviousLaunchDate, name);
        s.Save.Save(true);
        var stored = new UserInfoSaveVO();
        Corvane.Engine.JsonRecords.Overwrite(WebRequests.UnescapeUrl(JSON.Parse(File.ReadAllText(Path.Combine(_data.Path, "save.json")))!
            ["UserInfoServiceLocal"]!["UserInfoServiceLocal"]!.GetValue<string>()), stored);
        Assert.Equal((expectedInstall ?? now).Ticks.ToString(CultureInfo.InvariantCulture), stored.InstallDate);
        // The property still gives the launch before this one, while the file already holds the
        // present launch for the next run to read.
        Assert.Equal(now.Ticks.ToString(CultureInfo.InvariantCulture), stored.PreviousLaunchDate);
    }

    [Fact]
    public void WithoutASaveServiceTheSessionStillStarts()
    {
        using var host = new GameHost(new HostOptions { WallClockStart = Day1 });
        var user = new SceneObject("UserInfo").AddComponent<UserInfoServiceLocal>();
        // No save service exists here, so the load must log the error and go on with a fresh
        // record.
        host.Step();
        Assert.True(user.IsLoaded);
        Assert.True(user.IsFirstLaunch);
        Assert.True(host.Logs.ContainsStart("UserInfoServiceLocal: ISaveService is not bound", LogLevel.Error));
    }
}
