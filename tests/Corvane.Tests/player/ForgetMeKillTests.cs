using System.Diagnostics;
using System.Globalization;
using Corvane.Player.Play;
using Corvane.Tests.Fakes;
using Corvane.Tests.Player.Sweep;

namespace Corvane.Tests.Player;

/// <summary>
/// A real Player process confirms forget-me and is killed dead part-way through it; the next start must finish
/// the wipe before anything loads, so that it meets a new player and nothing of the forgotten one comes back.
/// </summary>
public class ForgetMeKillTests
{
    private static readonly DateTime Now = new(2027, 3, 20, 9, 0, 0, DateTimeKind.Local);

    public static TheoryData<string, string?, bool> Moments => new()
    {
        // what the kill cut, the log line it came at (none: right after the erasure's acceptance was recorded), whether the local save was deleted too
        { "the erasure accepted, nothing wiped yet", null, false },
        { "the preferences wiped, the save not yet deleted", "LocalSavedStorage: Delete", false },
        { "the local save deleted, its cloud copy left", "LocalSavedStorage: Delete", true },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void AForgetMeKilledPartWayIsFinishedByTheNextStart(string name, string? holdAt, bool localSaveGone)
    {
        using var data = new TempFolder();
        if (holdAt is null)
            KilledPlayer.AfterWrite(data.Path, Now, ErasureRecorded(), "--forget-me");
        else
            KilledPlayer.HoldAt(data.Path, Now, holdAt, "--forget-me");
        var forgotten = SaveDocument.Read(Path.Combine(data.Path, ".cloudsaves", "saveDataKey.data"))?.GrantedTransactions() ?? [];
        Assert.True(forgotten.Count > 0, name + ": the killed run left no cloud copy holding its purchases");
        if (holdAt is null)
            Assert.Contains("\"CDLSK_FORGOTTEN\"", File.ReadAllText(Path.Combine(data.Path, "prefs.json")));
        if (localSaveGone)
            File.Delete(Path.Combine(data.Path, "save.json"));
        // The host's picture of the player's field, as an earlier run of theirs may have left it.
        var field = Path.Combine(data.Path, PlayPatternStep.FieldPictureFile);
        File.WriteAllBytes(field, [0x89, (byte)'P', (byte)'N', (byte)'G']);
        bool? fieldAtStart = null;

        var output = new StringWriter();
        var error = new StringWriter();
        var code = PlayCommand.Run(new PlayOptions
        {
            DataFolder = data.Path,
            Now = Now.AddMinutes(30),
            Seed = 7,
            BeforeStep = (_, _) => fieldAtStart ??= File.Exists(field),
        }, output, error, out var report);

        Assert.True(code == 0, name + ": the next run failed: " + error);
        Assert.True(fieldAtStart == false, name + ": the forgotten player's " + PlayPatternStep.FieldPictureFile + " was still there when the run started");
        // A new player: asked for consent, taught by the tutorial, nothing of the forgotten one's purchases.
        Assert.True(report.ConsentAccepted, name + ": the next run was not asked for consent");
        Assert.StartsWith("tutorial: 8 steps passed", report.TutorialLines[0], StringComparison.Ordinal);
        var saved = SaveDocument.Read(Path.Combine(data.Path, "save.json"))!;
        Assert.True(!saved.GrantedTransactions().Intersect(forgotten).Any(), name + ": the forgotten player's purchases " + string.Join(" ", forgotten) + " came back");
        var markers = Directory.GetDirectories(Path.Combine(data.Path, "content")).Count(d => File.Exists(Path.Combine(d, "completed")));
        Assert.Equal((long)markers, saved.Balances()["ContentCompleted"]);
        Assert.False(File.Exists(Path.Combine(data.Path, Corvane.ForgetMeWipe.MARK_FILE)));
    }

    // The change of prefs.json that recorded the erasure accepted: in a whole forget-me session, the last one
    // before the wipe deletes the file.
    private static string ErasureRecorded()
    {
        using var counted = new TempFolder();
        var list = Path.Combine(counted.Path, "writes");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Corvane.Player.dll"));
        foreach (var arg in (string[])["play", "--data", Path.Combine(counted.Path, "data"), "--no-video", "--seed", "7", "--now", Now.ToString("yyyy-MM-ddTHH:mm", CultureInfo.InvariantCulture), "--forget-me"])
            info.ArgumentList.Add(arg);
        info.Environment[DataWriteSwitches.CountVariable] = list;
        using (var process = Process.Start(info)!)
        {
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(180)), "the counting run did not end");
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
        }
        var changes = File.ReadAllLines(list).Select(l => l.Split(' ', 3)).Where(p => p[2] == "prefs.json").ToList();
        var wipe = changes.FindIndex(p => p[1] == "delete");
        Assert.True(wipe > 0, "the counting run never wiped prefs.json");
        return wipe.ToString(CultureInfo.InvariantCulture) + ":prefs.json";
    }
}
