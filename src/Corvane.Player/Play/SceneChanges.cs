using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// Each scene change the game reports to the cloud analytics SDK names the scene it opened: the one the engine
/// made active last, as the run saw it open.
/// </summary>
internal sealed class SceneChanges
{
    private const string Event = "cv_scene_changed";

    private readonly PlaySession _session;
    private string? _left;
    private string? _opened;

    private SceneChanges(PlaySession session) => _session = session;

    /// <summary>Listens for the rest of the run.</summary>
    public static void Attach(PlaySession session)
    {
        if (CloudAnalytics.Client is not RecordingCloudAnalytics cloud)
            return;
        var watcher = new SceneChanges(session);
        // Attached before the boot, so the run hears of a change before any of the game's listeners.
        session.Host.Scenes.ActiveSceneChanged += watcher.Opened;
        cloud.EventLogged += watcher.Sent;
    }

    private void Opened(Scene previous, Scene current) => (_left, _opened) = (previous.Name, current.Name);

    private void Sent(CloudAnalyticsEntry e)
    {
        if (e.Name != Event || _session.Report.SeenWrongly is not null)
            return;
        var named = e.Parameters.Where(p => p.Name == "pr_content_id").Select(p => Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault() ?? "none";
        try
        {
            PlaySession.Expect("the scene named by " + Event + " sent to the cloud analytics SDK "
                + (_opened is null ? "before any scene opened" : "after " + _left + " gave way to " + _opened), _opened ?? "none", named);
        }
        catch (FactMismatch wrong)
        {
            _session.Report.SeenWrongly = wrong;
            Log.Info("Play: " + wrong.Message);
        }
    }
}
