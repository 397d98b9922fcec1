/*
 * Plays one playlist at a time on a single audio source and moves from track to track by polling.
 * StartPlaylist picks the starting position, and PlayTrack puts its clip on the source: from the
 * direct clips, from a handle kept in the playlist, or after loading an address. OnFrame sees that
 * the source has stopped, chooses the next position and calls PlayTrack again. The flags _pause
 * and _startLoadTrack hold that advance back, and the stored switch gates it as well as Play. Load
 * must run first, since it reads the configuration and finds the source.
 */
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.Audio;

namespace Corvane;

/// <summary>
/// Background music from named playlists on one source. Tracks follow each other through the per-frame
/// advance; the player's switch is the preference "settingMusic" (0 or absent: on).
/// </summary>
[ServiceBind(typeof(IMusicService))]
public class MusicService : ServiceWithConfig, IMusicService
{
    public const string PREF_KEY = "settingMusic";

    [Serialized] protected bool _readMe;

    private AudioSource? _audioSource;
    private Action? _playlistEndCallback;
    /// <summary>
    /// Position in the play order, not a track index: with the order 2, 0, 1, position 0 plays
    /// track 2.
    /// </summary>
    private int _playtrack;
    private MusicPlaylist? _currentPlaylist;
    /// <summary>
    /// Tells a deliberate pause from a finished track, so OnFrame does not skip ahead while
    /// playback is held.
    /// </summary>
    private bool _pause;
    private bool _startLoadTrack;

    public override Type ConfigType => typeof(MusicServiceConfig);

    private MusicServiceConfig Config => (MusicServiceConfig)_serviceConfig!;

    internal MusicPlaylist? CurrentPlaylist => _currentPlaylist;

    internal AudioSource? Source => _audioSource;

    internal int Position => _playtrack;

    public override void Load()
    {
        Log.Info("MusicService: Load", SceneObject);
        // The configuration and the source must both be in place before StartPlaylist, which
        // searches the one and plays on the other.
        LoadServiceConfig();
        _audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        if (!string.IsNullOrEmpty(Config.AutoStartedPlaylistName))
            StartPlaylist(Config.AutoStartedPlaylistName, null);
        ServiceLoadingComplete();
    }

    public void StartPlaylist(string playlistName, Action? playlistEndCallback)
    {
        var found = Array.Find(Config.Playlists, p => p is not null && string.Equals(p.Name, playlistName, StringComparison.Ordinal));
        if (found is null)
        {
            Log.Error("MusicManager : playlist " + playlistName + " not found", SceneObject);
            return;
        }
        // A repeated request neither restarts the music nor replaces the callback given the first
        // time.
        if (ReferenceEquals(found, _currentPlaylist))
            return;
        _currentPlaylist = found;
        _playlistEndCallback = playlistEndCallback;
        _playtrack = found.randomOrder ? EngineRandom.Range(0, found.playlist.Length) : 0;
        PlayTrack().Forget(this);
    }

    public void Play()
    {
        // During a load the request is dropped, because SwitchTo calls Play itself once the clip
        // has arrived.
        if (_startLoadTrack || !IsMusicToggle())
            return;
        _pause = false;
        _audioSource?.Play();
    }

    public void Pause()
    {
        _pause = true;
        _audioSource?.Pause();
    }

    public bool IsMusicToggle() => Preferences.GetInt(PREF_KEY, 0) == 0;

    public void SetMusicToogle(bool enable)
    {
        // Stored before Play is called, because Play reads the preference and would refuse while
        // it still said off.
        Preferences.SetInt(PREF_KEY, enable ? 0 : 1);
        if (enable)
            Play();
        else
            Pause();
    }

    private async Task PlayTrack()
    {
        var playlist = _currentPlaylist;
        // An empty play order stops here, as position 0 is already past its end.
        if (playlist is null || _playtrack < 0 || _playtrack >= playlist.playlist.Length)
            return;
        // Direct clips are used only when their number matches the order: three clips with an
        // order of four entries go by address instead.
        if (playlist.HasAnyClipInPlayList())
        {
            _audioSource!.Clip = playlist.tracks[playlist.playlist[_playtrack]];
            Play();
            return;
        }
        playlist.clipHandles ??= new Dictionary<string, AsyncOperationHandle<AudioClip>>(StringComparer.Ordinal);
        var address = playlist.trackClipAddresses[playlist.playlist[_playtrack]];
        if (playlist.clipHandles.TryGetValue(address, out var loaded))
        {
            // A clip loaded before: the switch to it, with its log line, goes to the host's worker, after the
            // frame, so a track following another while the game idles makes nothing on the frame.
            _clipSwitch.Next = (playlist, address, loaded);
            OffFrame.Run(_clipSwitch);
            return;
        }
        AsyncOperationHandle<AudioClip> handle;
        _startLoadTrack = true;
        try
        {
            handle = Addressables.LoadAssetAsync<AudioClip>(address);
            await handle;
        }
        finally
        {
            // Cleared even when the load throws, or OnFrame and Play would stay blocked. It must
            // also come before SwitchTo, whose Play call does nothing while the flag is set.
            _startLoadTrack = false;
        }
        // Only successful loads are kept, so a failed address is requested again when its track
        // next comes up.
        if (handle.Status == AsyncOperationStatus.Succeeded)
            playlist.clipHandles[address] = handle;
        SwitchTo(playlist, address, handle);
    }

    private void SwitchTo(MusicPlaylist playlist, string address, AsyncOperationHandle<AudioClip> handle)
    {
        if (handle.IsValid())
        {
            _audioSource!.Clip = handle.Result;
            Log.Info("MusicManager: playlist " + playlist.Name + " clip with address:" + address + " loaded.", this);
        }
        else
        {
            Log.Error("MusicManager : playlist " + playlist.Name + " Asset clip not loaded", SceneObject);
        }
        Play();
    }

    private readonly ClipSwitch _clipSwitch;

    public MusicService() => _clipSwitch = new ClipSwitch(this);

    /// <summary>
    /// One reusable work item with a single slot, filled just before it is queued, so a switch
    /// needs no new closure.
    /// </summary>
    private sealed class ClipSwitch(MusicService music) : IOffFrameWork
    {
        public (MusicPlaylist Playlist, string Address, AsyncOperationHandle<AudioClip> Handle) Next;

        public void Run() => music.SwitchTo(Next.Playlist, Next.Address, Next.Handle);
    }

    protected override void OnFrame()
    {
        var playlist = _currentPlaylist;
        // While the switch is off nothing plays, so nothing may move on either: tracks would be loaded and
        // skipped every frame.
        if (playlist is null || _pause || _startLoadTrack || _audioSource is null || _audioSource.IsPlaying || !IsMusicToggle())
            return;
        if (playlist.playlist.Length == 0)
            return;
        if (playlist.randomOrder)
        {
            // The draw does not exclude the current position, so a track may repeat. Random order
            // has no end and never reaches the callback.
            _playtrack = EngineRandom.Range(0, playlist.playlist.Length);
        }
        else
        {
            _playtrack++;
            // With three entries, position 2 moves to 3, which ends the pass: the callback runs if
            // there is one, otherwise play wraps to 0.
            if (_playtrack >= playlist.playlist.Length)
            {
                if (_playlistEndCallback is { } callback)
                {
                    // Paused before the callback, so later frames do not report the end again,
                    // while a playlist started inside the callback can still lift the pause.
                    Pause();
                    callback();
                    return;
                }
                _playtrack = 0;
            }
        }
        PlayTrack().Forget(this);
    }
}
