using System.Diagnostics;
using System.Globalization;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;
using Corvane.Tests.Player.Sweep;

namespace Corvane.Tests.Player;

/// <summary>
/// A real Player process is killed dead right after one chosen write to its data folder; `corvane play` on what
/// it left goes on as a returning player would, ends green, and counts each finished pattern once.
/// </summary>
public class ResumeKillTests
{
    private static readonly DateTime Now = new(2027, 3, 20, 9, 0, 0, DateTimeKind.Local);

    public static TheoryData<string, string, string[], string[]> Kills => new()
    {
        // what the kill cut, the write it came right after, what is on disk then, what the next run says
        {
            "the tutorial's pattern half downloaded", "1:content/tutorial_flower/content.jpg",
            ["content/tutorial_flower/content.jpg", "!content/tutorial_flower/manifest"],
            ["tutorial: 8 steps passed: ZoomToPic, SelectColor"]
        },
        {
            "the tutorial's pattern finished, the tutorial not ended", "1:content/tutorial_flower/completed",
            ["content/tutorial_flower/completed"],
            ["tutorial: taken up at its completion popup; 2 steps passed: ShowPopup, NextLevel", "on the return to the lobby the colouring screen opened "]
        },
        {
            "the pattern stitched to its end, stored without its marker", "2:content/sample_heart/preview.jpg",
            ["content/sample_heart/progressmeta", "!content/sample_heart/completed"],
            ["opened sample_heart by its tile, stitched to its end before: the game completes it", "just-completed popup: its replay of the history's 100 background and 156 stitched cells ran to its end"]
        },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void TheNextRunGoesOnFromWhatTheKillLeft(string name, string killAfter, string[] left, string[] said)
    {
        using var data = new TempFolder();
        KillAfter(data.Path, killAfter);
        foreach (var file in left)
        {
            var absent = file.StartsWith('!');
            Assert.True(File.Exists(Path.Combine(data.Path, file.TrimStart('!'))) != absent, name + ": after the kill " + file.TrimStart('!') + (absent ? " is there" : " is missing"));
        }

        var output = new StringWriter();
        var error = new StringWriter();
        var code = PlayCommand.Run(new PlayOptions { DataFolder = data.Path, Now = Now, Seed = 7 }, output, error);

        Assert.True(code == 0, name + ": the next run failed: " + error);
        var lines = PlayOutput.Lines(output.ToString());
        foreach (var line in said)
            Assert.True(lines.Any(l => l.StartsWith(line, StringComparison.Ordinal)), name + ": the next run did not say \"" + line + "\"");
        var markers = Directory.GetDirectories(Path.Combine(data.Path, "content")).Count(d => File.Exists(Path.Combine(d, "completed")));
        Assert.Equal((long)markers, SaveDocument.Read(Path.Combine(data.Path, "save.json"))!.Balances()["ContentCompleted"]);
    }

    // The Player as its own process, which ends itself right after the write named.
    private static void KillAfter(string data, string write)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Corvane.Player.dll"));
        foreach (var arg in (string[])["play", "--data", data, "--no-video", "--seed", "7", "--now", Now.ToString("yyyy-MM-ddTHH:mm", CultureInfo.InvariantCulture)])
            info.ArgumentList.Add(arg);
        info.Environment[DataWriteSwitches.CrashVariable] = write;
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A real process: the one place a wall-clock bound is the right one.
        if (!process.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the first run did not reach write " + write);
        }
        Assert.True(process.ExitCode == 128 + 9, "the first run ended with " + process.ExitCode + " before write " + write);
    }
}
