using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>The Player as its own process on a data folder, killed dead at a chosen moment, and what the runs collected.</summary>
internal static partial class KilledPlayer
{
    /// <summary>Runs until it holds inside the first log line with <paramref name="holdAt"/>, then kills it.</summary>
    public static void HoldAt(string data, DateTime now, string holdAt, params string[] args)
    {
        using var holding = new ManualResetEventSlim();
        using var process = Start(data, now, args, HoldAtLogLine.Variable, holdAt, line =>
        {
            if (line.StartsWith("corvane play: holding at", StringComparison.Ordinal))
                holding.Set();
        });
        try
        {
            // A real process: the one place a wall-clock bound is the right one.
            Assert.True(holding.Wait(TimeSpan.FromSeconds(180)), "the first run never reached \"" + holdAt + "\"");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the killed run did not end");
        }
    }

    /// <summary>Runs until it ends itself right after the write named ("k" or "k:PATH").</summary>
    public static void AfterWrite(string data, DateTime now, string write, params string[] args)
    {
        using var process = Start(data, now, args, DataWriteSwitches.CrashVariable, write, _ => { });
        if (!process.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the first run did not reach write " + write);
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 128 + 9, "the first run ended with " + process.ExitCode + " before write " + write);
    }

    private static Process Start(string data, DateTime now, string[] args, string variable, string value, Action<string> line)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Corvane.Player.dll"));
        foreach (var arg in (string[])["play", "--data", data, "--no-video", "--seed", "7", "--now", now.ToString("yyyy-MM-ddTHH:mm", CultureInfo.InvariantCulture), .. args])
            info.ArgumentList.Add(arg);
        info.Environment[variable] = value;
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                line(e.Data);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>How many times the collect endpoint of a run took the event, from the run's log.</summary>
    public static int Collected(string log, string eventName) =>
        CollectedLine().Matches(log).SelectMany(m => m.Groups[1].Value.Split(", "))
            .Select(n => n.Split(" x"))
            .Where(p => p[0] == eventName)
            .Sum(p => p.Length > 1 ? int.Parse(p[1], CultureInfo.InvariantCulture) : 1);

    [GeneratedRegex(@"Play: collected #\S+ (.*)")]
    private static partial Regex CollectedLine();
}
