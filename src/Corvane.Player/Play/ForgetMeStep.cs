using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;
using CorvaneDL;

namespace Corvane.Player.Play;

/// <summary>
/// The run's last act: the settings popup's forget-me button and its confirmation popup. Confirmed, the game
/// sends the collect endpoint its erasure request, empties the data-lake journal, wipes the preferences, the
/// save with its cloud copy, the local patterns and the pictures and videos of the play, and quits; the step reads the folder to say so, and fails
/// on anything of the player left or written after the wipe. Otherwise the player cancels, so that a kept data
/// folder stays a returning player's.
/// </summary>
internal sealed class ForgetMeStep(bool confirm, float boundSeconds = 30) : IPlayStep
{
    public static IReadOnlyList<string> ReportLines(PlaySession session) => session.Report.LinesOf(nameof(ForgetMeStep));

    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<UI.IPopupsManager>(true) is not { } popups)
            return "no popups manager is bound";
        if (SettingsStep.Open(session, popups, boundSeconds) is not { } settings || LobbyTaps.Find(settings.SceneObject, "ForgetMeButton") is not { } forget)
            return "the settings popup with its forget-me button did not open";
        session.Tap(PatternPlayer.CentreOf(forget));
        if (!session.StepUntil(() => popups.GetCurrentPopup() is GDPRForgetMePopup, boundSeconds) || popups.GetCurrentPopup() is not GDPRForgetMePopup popup)
            return "the forget-me button did not ask for a confirmation";
        session.StepSeconds(0.5f);
        session.Picture("popup-ForgetMe");
        var lines = session.Report.LinesOf(nameof(ForgetMeStep));
        if (!confirm)
        {
            if (LobbyTaps.Find(popup.SceneObject, "CloseButton") is not { } cancel)
                return "the forget-me popup has no cancel button";
            session.Tap(PatternPlayer.CentreOf(cancel));
            if (!session.StepUntil(() => popups.GetCurrentPopup() == settings, boundSeconds))
                return "the forget-me popup did not close on cancel";
            session.StepSeconds(0.5f);
            if (LobbyTaps.Find(settings.SceneObject, "CloseButton") is { } close)
                session.Tap(PatternPlayer.CentreOf(close));
            if (!session.StepUntil(() => !popups.IsPopupShowing(), boundSeconds))
                return "the settings popup did not close";
            lines.Add("forget me: asked and cancelled, so this data folder stays a returning player's (--forget-me confirms it)");
            return null;
        }
        // The host's own picture of the field goes first, so what is left after the wipe is the game's alone;
        // a returning player's may be an earlier run's.
        DataFiles.DeleteFile(PlayPatternStep.FieldPictureFile);
        session.WrittenFiles?.ScanOutsideWrites();
        var erasures = session.Collector?.Erasures.Count ?? 0;
        if (LobbyTaps.Find(popup.SceneObject, "AcceptButton") is not { } accept)
            return "the forget-me popup has no confirm button";
        // What the game writes to the data folder once the player is forgotten: nothing is the only right answer.
        var late = new List<string>();
        using (DataFolderWrites.Watch(c =>
        {
            if (ForgetMeWipe.IsForgotten)
                lock (late)
                    late.Add(c.Describe(session.Host.DataFolder));
        }))
        {
            using var busy = ForgetMeBusy.Watch(session, popup, accept);
            session.Tap(PatternPlayer.CentreOf(accept));
            if (!session.StepUntil(() => Application.IsQuitting, boundSeconds))
                return "forget-me was confirmed but the game did not finish it";
            busy?.Expect();
        }
        AdConsent.AfterForgetMe();
        // A forgotten player is tracked no more: the attribution SDK is told to stop.
        PlaySession.Expect("the attribution SDK after forget-me", "stopped", Attribution.Client.IsStopped ? "stopped" : "still tracking");
        var line = "forget me: confirmed";
        if (session.Collector is { } collector)
        {
            // A refused request may be sent again; one of them must be taken.
            var sent = collector.Erasures.Skip(erasures).ToList();
            PlaySession.Expect("erasure requests the collect endpoint accepted (answers: " + (sent.Count == 0 ? "none" : string.Join(", ", sent.Select(e => e.Status))) + ")",
                1, sent.Count(e => e.Status == 200));
            EnvironmentKeys.Check(collector);
            line += ", the collect endpoint took the erasure request of user " + sent.First(e => e.Status == 200).UserId;
        }
        lock (late)
        {
            if (late.Count > 0)
                return "the game wrote to the data folder after the player was forgotten: " + string.Join(", ", late);
        }
        if (Leftovers(session.Host.DataFolder, out var kept) is { } left)
            return left + " after forget-me";
        // A forgotten player is not called back: the device holds no reminder of the game's.
        if (session.Notifications is { } device)
            PlaySession.Expect("reminders pending on the device after forget-me", "none", device.Pending.Count == 0 ? "none" : string.Join("; ", device.Pending.Select(n => n.Title)));
        lines.Add(line + ", the journal is empty (0 bytes), the save, the preferences, the pictures and the videos are wiped"
            + (kept ? " but for the forgotten mark" : "") + ", and the game quit");
        return null;
    }

    /// <summary>
    /// What of the forgotten player the data folder still holds, read from the disk; null when nothing.
    /// <paramref name="resendKept"/>: the preferences hold only what the data lake needs to send its erasure again.
    /// </summary>
    internal static string? Leftovers(string dataFolder, out bool resendKept)
    {
        resendKept = false;
        var journal = Path.Combine(dataFolder, "cdlsdk", "events");
        var left = Directory.Exists(journal) ? Directory.EnumerateFiles(journal).Sum(f => new FileInfo(f).Length) : 0;
        if (left != 0)
            return "the data-lake journal still holds " + left.ToString(CultureInfo.InvariantCulture) + " bytes";
        if (File.Exists(Path.Combine(dataFolder, "save.json")))
            return "the save document is still there";
        var cloud = Path.Combine(dataFolder, ".cloudsaves");
        if (Directory.Exists(cloud) && Directory.EnumerateFiles(cloud, "*.data").FirstOrDefault() is { } copy)
            return "the cloud copy " + Path.GetFileName(copy) + " is still there";
        var content = Path.Combine(dataFolder, "content");
        if (Directory.Exists(content) && Directory.EnumerateDirectories(content).FirstOrDefault() is { } package)
            return "the local pattern " + Path.GetFileName(package) + " is still there";
        if (File.Exists(Path.Combine(dataFolder, ForgetMeWipe.MARK_FILE)))
            return "the mark of an unfinished forget-me is still there";
        var others = Directory.EnumerateFiles(dataFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dataFolder, f).Replace('\\', '/'))
            .Where(f => !NotThePlayers(f)).Order(StringComparer.Ordinal).ToList();
        if (others.Count > 0)
            return "the player's " + string.Join(", ", others) + (others.Count == 1 ? " is" : " are") + " still there";
        var prefs = Path.Combine(dataFolder, "prefs.json");
        if (!File.Exists(prefs))
            return null;
        List<string> keys;
        try
        {
            keys = JsonNode.Parse(File.ReadAllText(prefs)) is JsonObject o ? [.. o.Select(p => p.Key)] : [];
        }
        catch (JsonException e)
        {
            return "the preferences file is unreadable (" + e.Message + ")";
        }
        var kept = keys.Where(k => !CDL.ForgetMeResendKeys.Contains(k)).ToList();
        if (kept.Count > 0)
            return "the preferences still hold " + string.Join(", ", kept);
        resendKept = keys.Count > 0;
        return null;
    }

    // The device's install id, the store's own ledger, the shared download cache and the run's log belong to no
    // player; the preferences are read key by key.
    private static bool NotThePlayers(string path) =>
        path is Identifiers.FileName or "prefs.json" or PlayLog.FileName
        || path.StartsWith(".store/", StringComparison.Ordinal)
        || path.StartsWith(GameHost.CacheFolderName + "/", StringComparison.Ordinal);
}
