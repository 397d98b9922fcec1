/*
 * Sends one event at a start that finds no preference key, then writes the key so that later
 * starts return early.
 */
using System.Collections;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Analytics;

/// <summary>Reports the install's first launch once.</summary>
public class NewPlayerTracker : SceneComponent
{
    public const string NEW_PLAYER_EVENT = "newPLayerFirstLogin";

    [InjectService]
    protected IAnalyticsManager? _analyticsManager;

    protected override void OnFirstFrame()
    {
        ServiceLocator.ResolveServicesInComponent(this, true);
        if (Preferences.HasKey(NEW_PLAYER_EVENT))
            return;
        if (_analyticsManager is null)
            Log.Warning("NewPlayerTracker: no analytics service; cv_new_player is not reported", this);
        _analyticsManager?.CustomEvent("cv_new_player", 0, null);
        // The key is written whether or not the event went out, and saved at once rather than left
        // for a later save.
        Preferences.SetInt(NEW_PLAYER_EVENT, 1);
        Preferences.Save();
    }
}
