using System.Diagnostics;
using System.Globalization;
using Corvane.Tests.Fakes;
using Xunit.Abstractions;

namespace Corvane.Tests.Player.Sweep;

/// <summary>Runs only when "CORVANE_CRASH_SWEEP" names the crash points to sweep ("all", "k" or "a-b"): it takes many minutes.</summary>
public sealed class CrashSweepFactAttribute : FactAttribute
{
    public const string Variable = "CORVANE_CRASH_SWEEP";

    public CrashSweepFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = "the crash sweep runs with scripts/crash-sweep.sh";
    }
}

/// <summary>
/// One default session's writes are counted; then for every k a real player process is killed dead right after
/// write k and a normal session runs on what it left. Each pair must leave every file readable, end green, and
/// keep every purchase and reward exactly once.
/// </summary>
[Trait("Category", "CrashSweep")]
public class CrashSweepTests(ITestOutputHelper output)
{
    private const string Now = "2027-03-20T09:00";
    private const string Seed = "7";
    private const int KilledExitCode = 128 + 9;
    // A session takes seconds; the bound is there for a hung one. On a loaded machine (other pairs, other jobs)
    // a session may run many times its usual length, so the bound scales with the reference session's own time,
    // and a pair that still meets it is run once more with twice the bound before it counts as a fault.
    private static readonly TimeSpan LeastSessionBound = TimeSpan.FromMinutes(5);
    private const int BoundPerReference = 10;
    private const string StillRunning = "still running after ";

    private static string Player => Path.Combine(AppContext.BaseDirectory, "Corvane.Player.dll");

    [CrashSweepFact]
    public async Task EveryCrashPointOfADefaultSessionKeepsTheEconomyWhole()
    {
        var clock = Stopwatch.StartNew();
        using var work = new TempFolder();
        var reference = await Session(Path.Combine(work.Path, "reference"), crashAfter: null, Path.Combine(work.Path, "reference.writes"), TimeSpan.FromMinutes(15));
        Assert.True(reference.ExitCode == 0, "the default session failed: " + reference.Failure);
        var bound = TimeSpan.FromTicks(Math.Max(LeastSessionBound.Ticks, clock.Elapsed.Ticks * BoundPerReference));
        var writes = File.ReadAllLines(Path.Combine(work.Path, "reference.writes"));
        var referenceProblems = SweepChecks.FileProblems(reference.DataFolder, temporariesAllowed: false);
        Assert.True(referenceProblems.Count == 0, string.Join("\n", referenceProblems));

        var points = Points(Environment.GetEnvironmentVariable(CrashSweepFactAttribute.Variable)!, writes.Length);
        var jobs = int.TryParse(Environment.GetEnvironmentVariable("CORVANE_SWEEP_JOBS"), out var j) && j > 0 ? j : Math.Max(1, Environment.ProcessorCount / 2);
        output.WriteLine($"crash sweep: {writes.Length} writes in the default session, {points.Count} crash points, {jobs} pairs at a time, {bound.TotalMinutes:F1} minutes a session at most");
        var results = new Dictionary<int, List<string>>();
        var rerun = 0;
        await Parallel.ForEachAsync(points, new ParallelOptions { MaxDegreeOfParallelism = jobs }, async (k, _) =>
        {
            var problems = await Pair(work.Path, k, reference.Output, bound);
            if (problems.Any(p => p.Contains(StillRunning, StringComparison.Ordinal)))
            {
                Interlocked.Increment(ref rerun);
                problems = await Pair(work.Path, k, reference.Output, bound * 2);
            }
            lock (results)
                results[k] = problems;
        });

        var faults = new List<string>();
        var unplaced = 0;
        foreach (var (k, problems) in results.OrderBy(r => r.Key))
        {
            unplaced += problems.RemoveAll(p => p == SweepChecks.Unplaced);
            foreach (var problem in problems)
                faults.Add($"k={k} ({writes[k - 1][(writes[k - 1].IndexOf(' ') + 1)..]}): {problem}");
        }
        var summary = $"crash sweep: {points.Count} crash points of {writes.Length}, {results.Count(r => r.Value.Count > 0)} with faults, "
            + $"{unplaced} with a save the log cannot place, {rerun} run again after a session met its bound, {clock.Elapsed.TotalSeconds:F0} s";
        output.WriteLine(summary);
        foreach (var fault in faults)
            output.WriteLine(fault);
        if (Environment.GetEnvironmentVariable("CORVANE_SWEEP_REPORT") is { Length: > 0 } report)
            await File.WriteAllLinesAsync(report, [summary, .. faults]);
        Assert.True(faults.Count == 0, summary + "\n" + string.Join("\n", faults.Take(40)));
    }

    // The kill right after write k, then a normal session on that folder.
    private static async Task<List<string>> Pair(string work, int k, IReadOnlyList<string> reference, TimeSpan bound)
    {
        var data = Path.Combine(work, "k" + k.ToString(CultureInfo.InvariantCulture));
        try
        {
            var killed = await Session(data, k, null, bound);
            if (killed.ExitCode == 0)
                return ["the session ended before write " + k + " (it wrote less than the counted one)"];
            if (killed.ExitCode != KilledExitCode)
                return ["the session failed before write " + k + ": " + killed.Failure];
            var problems = SweepChecks.FileProblems(data, temporariesAllowed: true).Select(p => "after the kill: " + p).ToList();
            var left = KilledFolder.Read(data);
            var next = await Session(data, crashAfter: null, null, bound);
            if (next.ExitCode != 0)
                problems.Add("the next session failed: " + next.Failure);
            problems.AddRange(SweepChecks.FileProblems(data, temporariesAllowed: false).Select(p => "after the next session: " + p));
            if (next.ExitCode == 0)
                problems.AddRange(SweepChecks.EconomyProblems(left, killed.Output, next.Output, data, DateTime.Parse(Now, CultureInfo.InvariantCulture), reference));
            return problems;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            // A file the checks cannot take apart is a fault of that pair, not the end of the sweep.
            return ["the checks broke down: " + e.GetType().Name + ": " + e.Message];
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record Run(string DataFolder, int ExitCode, List<string> Output, string Failure);

    private static async Task<Run> Session(string data, int? crashAfter, string? countFile, TimeSpan bound)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            // The log streams to the output, where the checks read it.
            ArgumentList = { Player, "play", "--data", data, "--now", Now, "--no-video", "--seed", Seed, "--verbose" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment.Remove(CrashSweepFactAttribute.Variable);
        if (crashAfter is { } k)
            start.Environment["CORVANE_CRASH_AFTER_WRITE"] = k.ToString(CultureInfo.InvariantCulture);
        if (countFile is not null)
            start.Environment["CORVANE_COUNT_WRITES"] = countFile;
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        var errors = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (lines)
                    lines.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (errors)
                    errors.Add(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(bound);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            return new Run(data, -1, lines, StillRunning + bound.TotalMinutes.ToString("F1", CultureInfo.InvariantCulture) + " minutes");
        }
        // The streams' last lines arrive after the exit.
        process.WaitForExit();
        // The run's own reason comes first; the log's last lines follow it.
        var reason = errors.FirstOrDefault(e => e.StartsWith("corvane play: ", StringComparison.Ordinal)) ?? errors.LastOrDefault();
        return new Run(data, process.ExitCode, lines, reason ?? "exit code " + process.ExitCode);
    }

    private static List<int> Points(string which, int count)
    {
        if (which == "all")
            return Enumerable.Range(1, count).ToList();
        var parts = which.Split('-');
        var from = int.Parse(parts[0], CultureInfo.InvariantCulture);
        var to = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : from;
        return Enumerable.Range(from, Math.Max(0, Math.Min(to, count) - from + 1)).ToList();
    }
}
