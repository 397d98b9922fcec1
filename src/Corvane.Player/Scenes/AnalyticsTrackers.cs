using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Player.Scenes;

/// <summary>
/// The analytics trackers of the player's life, on one object of the start scene that outlives scene loads, so
/// each starts once a session and follows every scene change.
/// </summary>
internal static class AnalyticsTrackers
{
    public const string Name = "AnalyticsTrackers";

    /// <summary>Finished patterns are this game's levels; a pattern takes a while, so the milestones start at the first.</summary>
    public static readonly int[] PatternMilestones = [1, 2, 3, 5, 10, 20, 30, 50, 100];

    public static SceneObject Build()
    {
        var trackers = new SceneObject(Name);
        trackers.AddComponent<NewPlayerTracker>();
        trackers.AddComponent<SessionNumberTracker>();
        trackers.AddComponent<PlatformTracker>();
        trackers.AddComponent<SceneTracker>();
        trackers.AddComponent<DeviceOrientationTracker>();
        trackers.AddComponent<AnalyticsTimerTracker>();
        trackers.AddComponent<AdsOptimisationTracker>();
        trackers.AddComponent<CurrencyCountTracker>(t =>
        {
            t.trackCurrency = CURRENCY.ContentCompleted;
            t.trackCurrencyPoints = PatternMilestones;
        });
        trackers.MarkPersistent();
        return trackers;
    }
}
