using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>Boots scene 0 and, when the consent popup holds start-up, accepts it with a tap as a player would.</summary>
internal sealed class ConsentStep(float boundSeconds) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        // Whether the player must be asked: the terms version the disk holds against the configured one.
        var configured = ServiceConfigFile.Number(ServiceConfigFile.Read(nameof(GDPRService)), "versionTos");
        var stored = StoredTerms(session);
        // A forget-me left unfinished is finished at start-up, the consent with the rest.
        var forgetting = File.Exists(Path.Combine(session.Host.DataFolder, ForgetMeWipe.MARK_FILE));
        var mustAsk = forgetting || !(int.TryParse(stored, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var held) && held >= configured);
        var asked = "the consent popup at start-up, with terms version " + stored + " in prefs.json and version "
            + configured.ToString(System.Globalization.CultureInfo.InvariantCulture) + " configured" + (forgetting ? ", a forget-me unfinished" : "");
        session.Boot();
        bool Showing() => ServiceLocator.Get<IPopupsManager>(true)?.IsPopupShowing(POPUP.GDPR) == true;
        if (!session.StepUntil(() => Showing() || SceneManager.ActiveScene.BuildIndex == 1, boundSeconds))
            return $"start-up neither asked for consent nor opened scene 1 within {boundSeconds} s";
        PlaySession.Expect(asked, mustAsk ? "shown" : "not shown", Showing() ? "shown" : "not shown");
        if (!Showing())
        {
            AdConsent.AfterAccepted(session, boundSeconds);
            return null;
        }
        // Its show animation ends before the button takes a press.
        session.StepSeconds(0.5f);
        if (ServiceLocator.Get<IPopupsManager>(true)?.GetCurrentPopup() is GDPRPopup consentPopup)
            ConsentAgeToggle.Expect(session, consentPopup);
        PushRegistration.ExpectWaiting("while the consent popup asks");
        if (!session.TapAccept(ServiceLocator.Get<IPopupsManager>(true)!))
            return "the consent popup has no accept button";
        // The tap is not the consent: the game's record of it is, once the popup let start-up go on.
        if (!session.StepUntil(() => !Showing(), boundSeconds))
            return "the consent popup did not close on its accept button";
        if (ServiceLocator.Get<GDPRService>(true) is not { } consent)
            return "no consent service is bound";
        PlaySession.Expect("the consent after the accept button", "accepted", consent.IsGDPRAccepted() ? "accepted" : "not accepted");
        PlaySession.Expect("the consent record in prefs.json after the accept button",
            "terms version " + configured.ToString(System.Globalization.CultureInfo.InvariantCulture), "terms version " + StoredTerms(session));
        // Asked and accepted once: one showing and one accept reported, in the session that asked.
        session.Events.PromiseSeries("asking for consent at start-up and accepting it", CorvaneDL.CDL.Instance?.SessionID, 0, "cv_gdpr_forget_click",
            "cv_gdpr_", "cv_gdpr_show", "cv_gdpr_accept");
        AdConsent.AfterAccepted(session, boundSeconds);
        session.Report.ConsentAccepted = true;
        Log.Info("Play: consent accepted");
        return null;
    }

    // The preferences file on the disk, not the game's memory of it.
    private static string StoredTerms(PlaySession session)
    {
        var file = Path.Combine(session.Host.DataFolder, "prefs.json");
        if (!File.Exists(file))
            return "none (no prefs.json)";
        try
        {
            return System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))?[GDPRService.VERSION_TOS]?["int"]?.ToString() ?? "none";
        }
        catch (System.Text.Json.JsonException e)
        {
            return "unreadable (" + e.Message + ")";
        }
    }
}
