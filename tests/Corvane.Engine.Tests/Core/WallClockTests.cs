/*
 * Checks how the host's wall clock treats the kind of the DateTime it is given, both as a start
 * option and through SetWallClock. A Utc time is converted to local time; Local and Unspecified
 * times are taken as local already. The test changes the time zone of the whole process, so it
 * must be put back even when an assertion fails.
 */
using System.Globalization;

namespace Corvane.Engine.Tests.Core;

public class WallClockTests
{
    private static readonly DateTime NoonUtc = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public static TheoryData<DateTime, string> Starts => new()
    {
        // start, local wall clock in Berlin (UTC+1 in winter)
        { NoonUtc, "2026-01-01 13:00:00" },
        { new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local), "2026-01-01 12:00:00" },
        { new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Unspecified), "2026-01-01 12:00:00" },
    };

    /// <summary>
    /// The text drops the kind, which is why the test asserts Kind separately.
    /// </summary>
    private static string Text(DateTime time) => time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(Starts))]
    public void AStartInUtcIsConvertedAndAnyOtherIsTakenAsLocal(DateTime start, string local)
    {
        // The machine's zone is UTC here; a zone an hour away makes a relabelled UTC time show.
        var savedZone = Environment.GetEnvironmentVariable("TZ");
        Environment.SetEnvironmentVariable("TZ", "Europe/Berlin");
        // TimeZoneInfo caches the local zone, so the new TZ value might go unnoticed without this.
        TimeZoneInfo.ClearCachedData();
        try
        {
            using var host = new GameHost(new HostOptions { WallClockStart = start });
            Assert.Equal(local, Text(host.Clock.Now));
            Assert.Equal(DateTimeKind.Local, host.Clock.Now.Kind);
            // Moves the clock off its start, so SetWallClock has to bring it back.
            host.StepSeconds(60, 1);
            host.Clock.SetWallClock(start);
            Assert.Equal(local, Text(host.Clock.Now));
            // Converts the expected local time back to UTC: 13:00 in Berlin becomes 12:00, and
            // 12:00 becomes 11:00.
            Assert.Equal(DateTime.SpecifyKind(DateTime.Parse(local, CultureInfo.InvariantCulture), DateTimeKind.Local).ToUniversalTime(), host.Clock.UtcNow);
        }
        finally
        {
            // A null saved value removes the variable again.
            Environment.SetEnvironmentVariable("TZ", savedZone);
            TimeZoneInfo.ClearCachedData();
        }
    }
}
