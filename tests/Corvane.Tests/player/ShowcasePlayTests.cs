/*
 * Runs the play command twice in-process on one temporary folder and checks its report lines,
 * written files and console output. The first run records a video, decorates and shares the
 * finished pattern. The second depends on what the first left in the folder: it must find the
 * pattern finished, restore its stickers and stitch nothing.
 */
using Corvane.Player.Play;
using Corvane.Tests.Fakes;

namespace Corvane.Tests.Player;

/// <summary>`corvane play` meets the finished-pattern showcase, and a second run on the same data folder the finished pattern.</summary>
public class ShowcasePlayTests
{
    [Fact]
    public void PlayDecoratesSharesAndLeavesThePatternForItsFinishedFormOnTheNextRun()
    {
        using var data = new TempFolder();
        var output = new StringWriter();
        var error = new StringWriter();

        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, RecordVideo = true }, output, error, out var report);

        Assert.True(code == 0, error.ToString());
        var lines = report.ShowcaseLines;
        // The replay draws the pattern's background first, then every stitch the player made.
        Assert.Contains("just-completed popup: its replay of the history's 100 background and " + report.CellsStitched
            + " stitched cells ran to its end, its last frame showing each stitched one stitched, then offered stickers", lines);
        var stickers = Assert.Single(lines, l => l.StartsWith("stickers saved in progressmeta: ", StringComparison.Ordinal));
        // The heart's angle may be any whole number from 260 to 299, so 270° passes and 300°
        // fails, while the star must stay at exactly 0°.
        Assert.Matches("^stickers saved in progressmeta: star at .* turned 0° scaled 1, heart at .* turned (2[6-9]\\d|27\\d)° scaled 1.5$", stickers);
        Assert.Contains(lines, l => l.StartsWith("shared picture: screenshot.jpg (2048 x 2048, ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("shared video: Recordings/replay-1.mp4 (", StringComparison.Ordinal));
        // The bundled catalog's always-open entries (the tutorial took one of them); which one the row shows first
        // is drawn at random.
        var tapped = Assert.Single(lines, l => l.StartsWith("tapped ", StringComparison.Ordinal));
        Assert.Matches("^tapped (flower|leaf|sun|apple) in the next-level row$", tapped);
        // The second word of the tapped line is the pattern: "tapped leaf in the next-level row"
        // gives "leaf", which must be the one opened.
        Assert.Contains("on the return to the lobby the colouring screen opened " + tapped.Split(' ')[1], lines);
        Assert.Contains("screenshot.jpg", report.FilesWritten);
        Assert.Contains("Recordings/replay-1.mp4", report.FilesWritten);
        var (width, height, rate, frames) = Showcase.Ffprobe.Probe(Path.Combine(data.Path, "Recordings", "replay-1.mp4"));
        Assert.Equal((1024, 1024, "30/1"), (width, height, rate));
        // At 30 frames a second this asks for more than one second of video.
        Assert.True(frames > 30);
        Assert.Contains("  shared picture: screenshot.jpg (2048 x 2048, ", output.ToString(), StringComparison.Ordinal);

        var again = new StringWriter();
        var second = PlayCommand.Run(new PlayOptions { DataFolder = data.Path }, again, error, out var next);

        Assert.True(second == 0, error.ToString());
        // The two restored stickers are the star and the heart saved by the first run.
        Assert.Contains("finished on an earlier run: its popup offers colour again, delete, share, stickers restored: 2", next.ShowcaseLines);
        Assert.Contains("shared picture again: screenshot.jpg", next.ShowcaseLines);
        Assert.Equal(0, next.CellsStitched);
    }
}
