using System.Globalization;
using Corvane.Analytics;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The "ads" achievement is reported once an install: when the rewarded ads watched over its life (those earlier
/// runs stored and those this run saw rewarded by the ad network) reach the count the scene's tracker is set to.
/// Each report sent to the cloud analytics SDK is weighed as it comes.
/// </summary>
internal sealed class AdsAchievement
{
    private const string Event = "cv_achievement";
    private const string Id = "ads";

    private readonly PlaySession _session;
    private readonly int _stored;
    private int _watched;
    private int _reports;

    private AdsAchievement(PlaySession session)
    {
        _session = session;
        // What earlier runs counted, read before this run's boot moves it; a forget-me a kill cut short is finished
        // at the start, and the forgotten player's count goes with it.
        _stored = File.Exists(Path.Combine(session.Host.DataFolder, ForgetMeWipe.MARK_FILE)) ? 0 : Preferences.GetInt(AdsOptimisationTracker.KEY);
    }

    /// <summary>Listens for the rest of the run.</summary>
    public static void Attach(PlaySession session)
    {
        if (CloudAnalytics.Client is not RecordingCloudAnalytics cloud || AdMediation.Client is not AdMediationStandIn sdk)
            return;
        var watcher = new AdsAchievement(session);
        sdk.RewardReceived += watcher.Rewarded;
        cloud.EventLogged += watcher.Sent;
    }

    private void Rewarded(string unitId, string label, int amount) => _watched++;

    private void Sent(CloudAnalyticsEntry e)
    {
        if (e.Name != Event || _session.Report.SeenWrongly is not null
            || !e.Parameters.Any(p => p.Name == "pr_content_id" && Convert.ToString(p.Value, CultureInfo.InvariantCulture) == Id))
            return;
        _reports++;
        var set = SceneManager.FindAll<AdsOptimisationTracker>(includeInactive: true).Select(t => (int?)t._adsBeforeTracked).FirstOrDefault();
        var count = _stored + _watched;
        try
        {
            PlaySession.Expect("the rewarded ads watched when " + Event + " " + Id + " was sent to the cloud analytics SDK (report " + _reports + " of this run; "
                + _stored + " stored before and " + _watched + " rewarded in this run; "
                + (set is { } n ? "the scene's tracker is set to " + n.ToString(CultureInfo.InvariantCulture) : "no tracker in the scene") + ", reported once)",
                _reports == 1 && set is { } due && _stored < due ? due.ToString(CultureInfo.InvariantCulture) : "no report",
                count.ToString(CultureInfo.InvariantCulture));
        }
        catch (FactMismatch wrong)
        {
            _session.Report.SeenWrongly = wrong;
            Log.Info("Play: " + wrong.Message);
        }
    }
}
