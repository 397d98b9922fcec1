using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Player.Samples;
using Corvane.Player.Stitch;
using Corvane.Player.Tutorials;
using Corvane.Player.Ui;
using Corvane.Skins;

namespace Corvane.Tests.Player;

/// <summary>The first-start tutorial's field steps are taught in the day look with the classic palette.</summary>
public class TutorialLookTests
{
    private const string SaveKey = "theme_manager";

    private static readonly SamplePattern Pattern = new("look4", 4, [new Color32(200, 40, 40, 255), new Color32(40, 60, 200, 255)], [.. Enumerable.Range(0, 16).Select(i => i % 2)]);

    // An earlier start left the evening look and the bought Pastel palette in use.
    private static void EveningAndPastel(string data) =>
        File.WriteAllText(Path.Combine(data, LocalSavedStorage.FILE_NAME), "{\"" + SaveKey + "\":{\"" + SaveKey + "\":" + JsonValue.Create(WebRequests.EscapeUrl(
            "{\"Groups\":[{\"GroupIndex\":0,\"ActiveSkinIndex\":1,\"UnlockedSkins\":[]},{\"GroupIndex\":1,\"ActiveSkinIndex\":1,\"UnlockedSkins\":[\"Classic\",\"Pastel\"]}]}")).ToJsonString() + "}}");

    /// <summary>Each frame's game time and the number of log lines at its end, and when the lesson's look setup had its first frame.</summary>
    private sealed class Frames
    {
        public readonly List<(double Time, int Logged)> Ends = [];
        public DefaultSkinSetup? Setup;
        public double? SetupStarted;

        public void Watch(GameHost host) => host.AfterFrame += () =>
        {
            Setup ??= SceneManager.FindAll<DefaultSkinSetup>().FirstOrDefault();
            if (Setup is { HasRunFirstFrame: true } && SetupStarted is null)
                SetupStarted = host.Clock.GameTime;
            Ends.Add((host.Clock.GameTime, host.Logs.Entries.Count));
        };

        /// <summary>The lines logged in the frame in which the setup's two seconds ran out.</summary>
        public List<string> WhenDue(GameHost host)
        {
            var due = Ends.FindIndex(e => e.Time >= SetupStarted!.Value + 2);
            Assert.True(due > 0, "the setup's two seconds never ran out");
            return [.. host.Logs.Entries.Skip(Ends[due - 1].Logged).Take(Ends[due].Logged - Ends[due - 1].Logged).Select(e => e.Message)];
        }
    }

    private static JsonNode Stored(GameHost host)
    {
        var document = JsonNode.Parse(File.ReadAllText(Path.Combine(host.DataFolder, LocalSavedStorage.FILE_NAME)))!;
        return JsonNode.Parse(WebRequests.UnescapeUrl(document[SaveKey]![SaveKey]!.GetValue<string>()))!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFieldStepsPutOnTheDayLookAndTheClassicPaletteAndKeepWhatThePlayerOwns(bool eveningAndPastel)
    {
        var frames = new Frames();
        using var game = new BootedGame(Pattern, tutorialDone: false, frames.Watch, eveningAndPastel ? EveningAndPastel : null, TutorialSamples.PatternId);
        var (host, session) = (game.Host, game.Session);
        Assert.Equal(eveningAndPastel ? "Evening" : "Linen", SkinsManager.GetActiveSkin(SkinLook.InterfaceGroup)!.name);

        // The tutorial opens its pattern and shows its first field step.
        Assert.True(session.StepUntil(() => frames.SetupStarted is not null, 60), "the tutorial's field steps never showed: " + string.Join("\n", host.Logs.Entries.TakeLast(30).Select(e => e.Message)));
        Assert.Equal(TutorialTemplates.FieldView, frames.Setup!.SceneObject.Name);
        session.StepSeconds(3);

        var due = frames.WhenDue(host);
        Assert.Equal("Linen", SkinsManager.GetActiveSkin(SkinLook.InterfaceGroup)!.name);
        Assert.Equal("Classic", SkinsManager.GetActiveSkin(ColoringTemplates.PaletteSkinGroup)!.name);
        // What the player bought stays theirs; a new player has not bought it.
        Assert.Equal(!eveningAndPastel, SkinsManager.IsSkinLocked("Pastel", ColoringTemplates.PaletteSkinGroup));
        var changes = host.Logs.Entries.Select(e => e.Message).Where(m => m.StartsWith("Skin group ", StringComparison.Ordinal)).ToList();
        if (!eveningAndPastel)
        {
            // A new player has both looks already: nothing changes, nothing is written.
            Assert.Empty(changes);
            Assert.DoesNotContain(due, m => m.StartsWith("SaveService: Save", StringComparison.Ordinal));
            return;
        }
        Assert.Equal(["Skin group 0 change to 0", "Skin group 1 change to 0"], changes);
        Assert.Contains("SaveService: Save forceSaveNow=False", due);
        Assert.Equal(changes, due.Where(changes.Contains));
        // The deferred save writes the looks, and the palette the player bought is still theirs.
        session.StepSeconds(2);
        var groups = Stored(host)["Groups"]!.AsArray();
        Assert.Equal([0, 0], groups.Select(g => g!["ActiveSkinIndex"]!.GetValue<int>()));
        Assert.Contains("Pastel", groups[1]!["UnlockedSkins"]!.AsArray().Select(n => n!.GetValue<string>()));
    }
}
