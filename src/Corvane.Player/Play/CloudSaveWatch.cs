using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The cloud saved game follows the save through the whole run. The save writes each document to save.json and
/// hands it to the cloud storage in the same call; the storage commits one at a time, reopens the saved game
/// after each commit and then commits the newest document that waited meanwhile. So once save.json was written
/// after the last commit was asked, the cloud stand-in may sit idle (no commit, no reopen under way) only a few
/// frames before its copy holds what save.json holds. Looked at only after something changed (save.json written,
/// a commit answered), from the first commit of the run on. A copy that differs from a save.json written before
/// the last commit was asked is no fault of the cloud's (that commit failed, or the local write was lost, which
/// the save's own checks report); a deleted save.json (the player forgotten) ends the watch.
/// </summary>
internal sealed class CloudSaveWatch : IDisposable
{
    /// <summary>Frames the copies may differ with the stand-in idle: a waiting document is committed as the reopen is answered.</summary>
    public const int IdleFrames = 3;

    /// <summary>Seconds of the host's real time before the stand-in answers a request.</summary>
    public const float LatencySeconds = 0.25f;

    private const string CopyName = "saveDataKey";

    private readonly PlaySession _session;
    private readonly FolderCloudSavedGames _cloud;
    private readonly string _local;
    private readonly string _copy;
    private readonly IDisposable _writes;
    private volatile bool _saved;
    private volatile bool _removed;
    // The stand-in's calls made before save.json's last write: a commit among the later ones carries that document or a newer one.
    private volatile int _callsAtSave;
    private bool _disposed;
    private bool _started;
    private bool _armed;
    private int _idle;

    private CloudSaveWatch(PlaySession session, FolderCloudSavedGames cloud)
    {
        (_session, _cloud) = (session, cloud);
        _local = Path.GetFullPath(Path.Combine(session.Host.DataFolder, "save.json"));
        _copy = Path.Combine(cloud.Folder, CopyName + ".data");
        _writes = DataFolderWrites.Watch(Changed);
        cloud.CommitAnswered += Answered;
        session.Host.AfterFrame += Look;
    }

    /// <summary>Watches the run's cloud saved game until disposed; none when the host's cloud is not the folder stand-in.</summary>
    public static IDisposable? Watch(PlaySession session)
    {
        if (CloudSavedGames.Client is not FolderCloudSavedGames cloud)
            return null;
        // A real service answers after a moment, so the player's next act can change the document while a commit is under way.
        cloud.LatencySeconds = LatencySeconds;
        return new CloudSaveWatch(session, cloud);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _writes.Dispose();
        _cloud.CommitAnswered -= Answered;
        _session.Host.AfterFrame -= Look;
    }

    private void Changed(DataFolderChange change)
    {
        if (change.Kind == DataFolderChangeKind.Delete && change.Path == _local)
        {
            _removed = true;
        }
        else if ((change.Kind == DataFolderChangeKind.Move ? change.Target : change.Path) == _local)
        {
            _callsAtSave = _cloud.Calls.Count;
            _saved = true;
        }
    }

    // Failed or not: a document saved meanwhile is committed next; a failed one is not committed again, and the
    // copy then differs from a save.json written before that commit, which is not the cloud's to answer for.
    private void Answered(SavedGameRequestStatus _)
    {
        _started = true;
        _armed = true;
        _idle = 0;
    }

    private void Look()
    {
        if (_removed)
        {
            Dispose();
            return;
        }
        if (_saved)
        {
            _saved = false;
            _armed |= _started;
            _idle = 0;
        }
        if (!_armed || _cloud.RequestsUnderWay > 0)
        {
            _idle = 0;
            return;
        }
        var held = Held();
        if (held is null || CommittedSinceSave())
        {
            _armed = false;
            return;
        }
        if (++_idle < IdleFrames || _session.Report.SeenWrongly is not null)
            return;
        _armed = false;
        _session.Report.SeenWrongly = new FactMismatch(
            "the cloud saved game .cloudsaves/" + CopyName + ".data with no commit or reopen under way for " + IdleFrames + " frames",
            "the document save.json holds", held);
    }

    private bool CommittedSinceSave()
    {
        var calls = _cloud.Calls;
        for (var i = _callsAtSave; i < calls.Count; i++)
            if (calls[i].StartsWith("Commit ", StringComparison.Ordinal))
                return true;
        return false;
    }

    // None when the copy holds what save.json holds (or save.json is gone); else what it holds instead.
    private string? Held()
    {
        if (!File.Exists(_local))
            return null;
        if (!File.Exists(_copy))
            return "no file";
        return File.ReadAllText(_copy) == File.ReadAllText(_local) ? null : "another document";
    }
}
