/*
 * Finds the first point above the stored one, reports it and stores it: with 2 stored, this start
 * reports 3 and stops. Once the last point is stored, nothing is left to report.
 */
using System.Collections;
using Corvane.Ads;
using Corvane.Currency;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Analytics;

/// <summary>Session milestones: each start of the component advances by one.</summary>
public class SessionNumberTracker : SceneComponent
{
    public const string PREFS_KEY_SESSIONS_COUNT = "sessionsCount";

    /// <summary>
    /// Must ascend, as the loop stops at its first match.
    /// </summary>
    public int[] _trackSessionsPoints = [1, 2, 3, 4, 5];

    protected override void OnFirstFrame()
    {
        var s = Preferences.GetInt(PREFS_KEY_SESSIONS_COUNT);
        foreach (var p in _trackSessionsPoints)
        {
            if (p <= s)
                continue;
            Trackers.Analytics()?.CustomEvent("cv_session_start_" + p, p, null);
            Preferences.SetInt(PREFS_KEY_SESSIONS_COUNT, p);
            return;
        }
    }
}
