using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The save document in the cloud saved game "saveDataKey". The first synchronisation (sign in, open, read)
/// must finish within the time-out; afterwards one commit is in flight at a time and the newest text waits in
/// a one-slot queue.
/// </summary>
public class GooglePlaySaveStorage : BaseStorage
{
    public const string SAVE_DATA_KEY = "saveDataKey";

    /// <summary>Seconds of game time the first synchronisation may take; also bounds a delete.</summary>
    public float _loadingTimeout = 5f;

    private SavedGameHandle? _savedGameMetadata;
    private string _savedJson = "";
    private bool _isSavedProgress;
    private string? _queueSavedJson;
    private bool _isSaveDeleted;
    // The longest played time committed or found in the cloud: a commit never goes below it, whatever the clock.
    private TimeSpan _playedTime;
    private int _conflictsInARow;
    private const int MaxConflictsInARow = 3;

    private static ICloudSavedGames Client => CloudSavedGames.Client;

    public override void Synchronize(Action<BaseStorage, bool> callbackComplete)
    {
        base.Synchronize(callbackComplete);
        StartRoutine(SynchronizeTimeout());
        SignIn();
    }

    private IEnumerator SynchronizeTimeout()
    {
        yield return Wait.Seconds(_loadingTimeout);
        Log.Info(string.Format("{0}: SynchronizeTimeout is end,   game time = {1}", Name, Time.RealTime), this);
        SynchronizeComplete(false);
    }

    private void SignIn()
    {
        Log.Info("GooglePlaySaveStorage: build client config", this);
        var config = new CloudSavedGamesConfig(SavedGamesEnabled: true);
        Log.Info("GooglePlaySaveStorage: init config = " + config, this);
        Client.Activate(config, debugLogging: true);
        Log.Info("GooglePlaySaveStorage: platform = " + Client, this);
        Client.SignIn(allowPrompt: true, OnSignIn);
    }

    private void OnSignIn(CloudSignInStatus status)
    {
        Log.Info(string.Format("GooglePlaySaveStorage: sign in result = {0}", status), this);
        if (status != CloudSignInStatus.Success)
        {
            SynchronizeComplete(false);
            return;
        }
        OpenSavedGame(withReading: true);
    }

    private void OpenSavedGame(bool withReading)
    {
        Log.Info("GooglePlaySaveStorage: savedGameClient = " + Client, this);
        try
        {
            Client.Open(SAVE_DATA_KEY, SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictStrategy.UseLongestPlaytime,
                (status, game) => OnSavedGameOpened(status, game, withReading));
        }
        catch (Exception e)
        {
            Log.Error("GooglePlaySaveStorage:" + e, this);
            throw;
        }
        Log.Info("GooglePlaySaveStorage: OpenWithAutomaticConflictResolution", this);
    }

    private void OnSavedGameOpened(SavedGameRequestStatus status, SavedGameHandle? game, bool withReading)
    {
        Log.Info(string.Format("GooglePlaySaveStorage: OnSavedGameOpened status = {0}", status), this);
        if (status != SavedGameRequestStatus.Success || game is null)
        {
            Log.Error("GooglePlaySaveStorage: not opened saved game", this);
            return;
        }
        _savedGameMetadata = game;
        if (game.PlayedTime > _playedTime)
            _playedTime = game.PlayedTime;
        if (withReading)
            Client.Read(game, OnSavedGameDataRead);
        QueueCheck();
    }

    private void OnSavedGameDataRead(SavedGameRequestStatus status, byte[] data)
    {
        Log.Info(string.Format("GooglePlaySaveStorage: OnSavedGameDataRead status = {0}", status), this);
        if (status != SavedGameRequestStatus.Success)
        {
            Log.Error("GooglePlaySaveStorage: not read saved game", this);
            return;
        }
        // After a time-out the storage stays out for the run; the late answer changes nothing.
        if (IsInit)
            return;
        _savedJson = Encoding.UTF8.GetString(data);
        KeepReadDifferentlyAside(_savedJson);
        SynchronizeComplete(true);
    }

    // A copy whose keys come twice (or a member nested too deep) is read as a browser reads it; its text is kept beside first.
    private void KeepReadDifferentlyAside(string text)
    {
        try
        {
            if (text.Length > 0 && JSON.Read(text) is { Problems.Count: > 0 } read)
                SaveAside.Keep("cloud", text, "the cloud copy is read as a browser reads it: " + string.Join("; ", read.Problems), this);
        }
        catch (Exception e) when (e is not (IOException or UnauthorizedAccessException))
        {
            // Unreadable: Load answers none, as before.
        }
    }

    public override JsonNode? Load()
    {
        if (!IsSynchronize || string.IsNullOrEmpty(_savedJson))
        {
            Log.Info("GooglePlaySaveStorage: Load failed - not synchronize", this);
            return null;
        }
        Log.Info("GooglePlaySaveStorage: Load", this);
        try
        {
            return JSON.Parse(_savedJson);
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error(e.Message, this);
            return null;
        }
        catch (Exception e)
        {
            Log.Error("GooglePlaySaveStorage: Load error exception", this);
            Log.Exception(e, this);
            return null;
        }
    }

    public override void Save(string json)
    {
        if (!IsSynchronize)
        {
            Log.Info("GooglePlaySaveStorage: Save failed - not synchronize", this);
            return;
        }
        if (_savedGameMetadata is { IsOpen: true } game)
        {
            Log.Info("GooglePlaySaveStorage: Save data = " + json, this);
            if (_isSavedProgress)
            {
                _queueSavedJson = json;
                return;
            }
            _isSavedProgress = true;
            try
            {
                // The played time follows the clock but never goes back, so this device's newest commit wins a
                // conflict also after the clock was put back (a daylight-saving change, a hand-set clock).
                var now = TimeSpan.FromTicks(Time.Now.Ticks);
                var floor = game.PlayedTime > _playedTime ? game.PlayedTime : _playedTime;
                var playedTime = now > floor ? now : floor + TimeSpan.FromTicks(1);
                Client.Commit(game, playedTime, Encoding.UTF8.GetBytes(json), (status, kept) => OnSavedGameWritten(status, json, playedTime, kept));
            }
            catch (Exception e)
            {
                Log.Error("GooglePlaySaveStorage: Save error exception", this);
                Log.Exception(e, this);
                _isSavedProgress = false;
                QueueCheck();
            }
            return;
        }
        _queueSavedJson = json;
        OpenSavedGame(withReading: false);
    }

    private void OnSavedGameWritten(SavedGameRequestStatus status, string json, TimeSpan playedTime, SavedGameHandle? kept)
    {
        if (status == SavedGameRequestStatus.Success)
        {
            _savedJson = json;
            _conflictsInARow = 0;
            if (playedTime > _playedTime)
                _playedTime = playedTime;
            Log.Info("GooglePlaySaveStorage: save complete", this);
        }
        else if (status == SavedGameRequestStatus.Conflict && ++_conflictsInARow <= MaxConflictsInARow)
        {
            // The cloud kept a copy with a longer played time. This device's document holds everything it was
            // told, so it is committed again above that time; a newer text waiting goes instead.
            if (kept is not null && kept.PlayedTime > _playedTime)
                _playedTime = kept.PlayedTime;
            _queueSavedJson ??= json;
            Log.Warning("GooglePlaySaveStorage: the cloud kept another copy with a longer played time; this save is committed again over it", this);
        }
        else
        {
            // Given up on for now: the next save tries again.
            _conflictsInARow = 0;
            Log.Error("GooglePlaySaveStorage: write save game failed. Error = " + status, this);
        }
        _savedGameMetadata = null;
        _isSavedProgress = false;
        OpenSavedGame(withReading: false);
    }

    private void QueueCheck()
    {
        _isSavedProgress = false;
        if (_savedGameMetadata is null || _queueSavedJson is null)
            return;
        var json = _queueSavedJson;
        _queueSavedJson = null;
        Save(json);
    }

    public override async Task Delete()
    {
        await base.Delete();
        _isSaveDeleted = false;
        try
        {
            Client.Open(SAVE_DATA_KEY, SavedGameDataSource.ReadCacheOrNetwork, SavedGameConflictStrategy.UseLongestPlaytime,
                (status, game) =>
                {
                    if (status == SavedGameRequestStatus.Success && game is not null)
                        Client.Delete(game);
                    else
                        Log.Error("GooglePlaySaveStorage: Delete error exception", this);
                    _isSaveDeleted = true;
                });
        }
        catch (Exception e)
        {
            Log.Error("GooglePlaySaveStorage: Delete error exception", this);
            Log.Exception(e, this);
            return;
        }
        // Forget-me waits on this: an open that is never answered must not hold it for ever.
        var deadline = Time.RealTime + _loadingTimeout;
        while (!_isSaveDeleted)
        {
            if (Time.RealTime >= deadline)
            {
                Log.Error("GooglePlaySaveStorage: Delete timed out", this);
                return;
            }
            await Frames.NextFrame();
        }
    }
}
