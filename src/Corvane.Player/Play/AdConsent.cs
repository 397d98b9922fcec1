using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// What the ad network holds as the player's consent, read from the mediation SDK itself: told it once it
/// started with the terms accepted, withdrawn by forget-me.
/// </summary>
internal static class AdConsent
{
    /// <summary>
    /// Once the terms are accepted (asked now or before) and the ad network has started, it holds the consent.
    /// The ad network starts after the consent's chunk; a run without ads says nothing of it.
    /// </summary>
    public static void AfterAccepted(PlaySession session, float boundSeconds)
    {
        if (AdMediation.Client is not AdMediationStandIn sdk)
            return;
        if (!session.StepUntil(() => sdk.IsInitialized, boundSeconds))
            return;
        PlaySession.Expect("the consent the ad network holds once it started, the terms accepted", "consented", Held(sdk));
        // The player's id is the data lake's, as prefs.json keeps it; the device's only where none is kept yet.
        var kept = KeptUserId(session);
        PlaySession.Expect("the user id the ad network was given as it started (" + (kept is null ? "none in prefs.json: the device's id" : "the data lake's CDLSDK_USER_ID in prefs.json") + ")",
            kept ?? DeviceInfo.UniqueIdentifier, sdk.UserId ?? "none");
    }

    private static string? KeptUserId(PlaySession session)
    {
        var file = Path.Combine(session.Host.DataFolder, "prefs.json");
        try
        {
            return File.Exists(file) && System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))?["CDLSDK_USER_ID"]?["string"]?.ToString() is { Length: > 0 } id ? id : null;
        }
        catch (System.Text.Json.JsonException e)
        {
            return "(prefs.json unreadable: " + e.Message + ")";
        }
    }

    /// <summary>Forget-me withdraws the consent the ad network holds, whatever it held before.</summary>
    public static void AfterForgetMe()
    {
        if (AdMediation.Client is AdMediationStandIn sdk)
            PlaySession.Expect("the consent the ad network holds after forget-me", "withdrawn", Held(sdk));
    }

    private static string Held(AdMediationStandIn sdk) => sdk.HasUserConsent switch
    {
        true => "consented",
        false => "withdrawn",
        null => "never told",
    };
}
