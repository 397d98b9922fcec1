using System.Globalization;
using Corvane.Engine;
using CorvaneDL;

namespace Corvane.Player.Play;

/// <summary>
/// The run's last act: the settings popup's forget-me button and its confirmation popup. Confirmed, the game
/// sends the collect endpoint its erasure request, empties the data-lake journal, wipes the preferences and the
/// save and quits. Otherwise the player cancels, so that a kept data folder stays a returning player's.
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
        var erasures = session.Collector?.Erasures.Count ?? 0;
        if (LobbyTaps.Find(popup.SceneObject, "AcceptButton") is not { } accept)
            return "the forget-me popup has no confirm button";
        session.Tap(PatternPlayer.CentreOf(accept));
        if (!session.StepUntil(() => Application.IsQuitting, boundSeconds))
            return "forget-me was confirmed but the game did not finish it";
        var line = "forget me: confirmed";
        if (session.Collector is { } collector)
        {
            var sent = collector.Erasures.Skip(erasures).ToList();
            if (sent is not [{ Status: 200 } erasure])
                return "the collect endpoint took " + sent.Count + " accepted erasure requests, not 1";
            line += ", the collect endpoint took the erasure request of user " + erasure.UserId;
        }
        var journal = Path.Combine(session.Host.DataFolder, "cdlsdk", "events");
        var left = Directory.Exists(journal) ? Directory.EnumerateFiles(journal).Sum(f => new FileInfo(f).Length) : 0;
        if (left != 0)
            return "the data-lake journal still holds " + left + " bytes after forget-me";
        if (File.Exists(Path.Combine(session.Host.DataFolder, "save.json")))
            return "the save document is still there after forget-me";
        var forgotten = Preferences.HasKey(CDL.PF_KEY_FORGOTTEN) || Preferences.HasKey(CDL.PF_KEY_FORGET_ME);
        lines.Add(line + ", the journal is empty (" + left.ToString(CultureInfo.InvariantCulture) + " bytes), the save and the preferences are wiped"
            + (forgotten ? " but for the forgotten mark" : "") + ", and the game quit");
        return null;
    }
}
