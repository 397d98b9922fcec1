using System.Globalization;
using Corvane.Engine;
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

    // what the kill cut, the log line it came at (none: right after the erasure's acceptance was recorded), whether
    // the local save was deleted too; the first moment, which a counting session finds, is a theory of its own so
    // that ./test.sh runs it beside the others
    public static TheoryData<string, string?, bool> Moments => new()
    {
        { "the preferences wiped, the save not yet deleted", "LocalSavedStorage: Delete", false },
        { "the local save deleted, its cloud copy left", "LocalSavedStorage: Delete", true },
    };

    public static TheoryData<string, string?, bool> AcceptanceMoment => new()
    {
        { "the erasure accepted, nothing wiped yet", null, false },
    };

    [Theory]
    [MemberData(nameof(AcceptanceMoment))]
    public void AForgetMeKilledRightAfterItsAcceptanceIsFinishedByTheNextStart(string name, string? holdAt, bool localSaveGone) =>
        KilledAndStartedAgain(name, holdAt, localSaveGone);

    [Theory]
    [MemberData(nameof(Moments))]
    public void AForgetMeKilledPartWayIsFinishedByTheNextStart(string name, string? holdAt, bool localSaveGone) =>
        KilledAndStartedAgain(name, holdAt, localSaveGone);

    private static void KilledAndStartedAgain(string name, string? holdAt, bool localSaveGone)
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
    // before the wipe deletes the file. The session that counts them is played here, as the killed one will play.
    private static string ErasureRecorded()
    {
        using var counted = new TempFolder();
        var data = Path.Combine(counted.Path, "data");
        var changes = new List<string>();
        using (DataFolderWrites.Watch(c =>
        {
            lock (changes)
                changes.Add(c.Describe(data));
        }))
        {
            var code = PlayCommand.Run(new PlayOptions { DataFolder = data, Now = Now, Seed = 7, ForgetMe = true }, TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, code);
        }
        var prefs = changes.Select(l => l.Split(' ', 2)).Where(p => p[1] == "prefs.json").ToList();
        var wipe = prefs.FindIndex(p => p[0] == "delete");
        Assert.True(wipe > 0, "the counting run never wiped prefs.json");
        return wipe.ToString(CultureInfo.InvariantCulture) + ":prefs.json";
    }
}
