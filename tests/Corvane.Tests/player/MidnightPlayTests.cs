using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>A run begun a few minutes before midnight: the lobby meets the new day's once-a-day sale as a player comes back to it.</summary>
public class MidnightPlayTests
{
    // The run's clock reaches midnight while the player is in the pattern of the small-colour step: the exit popup's
    // lobby button brings the lobby back with the sale over it, which is closed as at any visit.
    private static readonly DateTime BeforeMidnight = new(2026, 12, 21, 23, 56, 30, DateTimeKind.Local);

    [Fact]
    public void TheNewDaysSaleOverTheLobbyComingBackFromAPatternIsClosedAndTheRunEndsGreen()
    {
        var error = new StringWriter();

        var code = PlayCommand.Run(new PlayOptions { RecordVideo = false, Now = BeforeMidnight }, new StringWriter(), error, out var report);

        Assert.True(code == 0, error.ToString());
        Assert.Contains("promotion popups at the lobby back from a pattern: sale_starter (closed)", report.PromoLines);
    }
}
