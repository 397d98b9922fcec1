/*
 * Turns a sound id into playback. Play looks the id up in the table built by Load, takes a source
 * from the pool or copies the one-shot source, sets it up and records it in the playing or the
 * looping list. OnFrame returns finished sources from the playing list to the pool, and Stop
 * clears entries from both lists. Preload attaches loaded clips to the configured sounds and
 * shares with Load the task of reporting the service as loaded. Load must come first, since
 * playing needs its configuration, table and template source.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.Audio;

namespace Corvane;

/// <summary>
/// Plays the game's sound effects by id on pooled sources, keeps looping sounds until they are stopped,
/// preloads clips by an asset label, and stores the player's sound switch in the save document.
/// </summary>
[ServiceBind(typeof(ISoundService))]
public class SoundService : ServiceWithConfig, ISaveable, ISoundService
{
    public const string SAVE_ID = "sound_manager";
    public const string SOUND_EFFECTS_ON = "is_sound_effects_on";
    // The lowest priority on the engine's scale.
    private const int SoundPriority = 256;

    public event Action? OnSoundsPreloadComplete;

    [Serialized] protected bool _readMe;

    /// <summary>
    /// A source belongs either to one of these two lists or to the pool. OnFrame sweeps this one.
    /// </summary>
    protected readonly List<PlayingSound> playingAudioSources = [];
    protected readonly List<PlayingSound> loopingAudioSources = [];
    private Stack<AudioSource> _pool = new();
    /// <summary>
    /// Plays the one-shots and also serves as the template that TakeSource copies when the pool is
    /// empty.
    /// </summary>
    private AudioSource? _oneShotAudioSource;
    private Dictionary<string, UniqueRandomRange>? _soundRandomBuffers;
    private Dictionary<string, LoopInt>? _soundSequentialLoops;
    /// <summary>
    /// True while a preload runs: it refuses a second one and suspends the sweep in OnFrame.
    /// </summary>
    private bool _isPreloadStarted;
    private bool _allSoundsPreloadComplete;
    private AsyncOperationHandle<IList<AudioClip>>? _loadedHandle;
    private ISaveService? _saveService;

    public override Type ConfigType => typeof(SoundServiceConfig);

    private SoundServiceConfig Config => (SoundServiceConfig)_serviceConfig!;

    public string SaveId => SAVE_ID;

    public bool IsSoundToogle { get; private set; }

    public bool AllSoundsPreloadComplete => _allSoundsPreloadComplete;

    internal IReadOnlyList<PlayingSound> PlayingSounds => playingAudioSources;

    internal IReadOnlyList<PlayingSound> LoopingSounds => loopingAudioSources;

    internal int PooledSources => _pool.Count;

    /// <summary>Raised with the id of every sound a play started, for the host's report.</summary>
    internal event Action<string>? SoundPlayed;

    public override void Load()
    {
        _saveService = ServiceLocator.Get<ISaveService>();
        _saveService?.Register(this);
        LoadServiceConfig();
        IsSoundToogle = ReadSavedSwitch(_saveService?.LoadSave(SAVE_ID));
        var config = Config;
        // Emptied first so that a repeated Load does not keep old entries. With duplicate ids the
        // first entry wins, which is also the one the preload's search finds; a null id is filed
        // under the empty string.
        config._soundsDict.Clear();
        foreach (var info in config.soundInfos)
            if (info is not null)
                config._soundsDict.TryAdd(info.id ?? "", info);
        _pool = new Stack<AudioSource>(Math.Max(0, config.PoolSize));
        var oneShot = new SceneObject("OneShotSource", SceneObject);
        _oneShotAudioSource = oneShot.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        // Comes after the table and the one-shot source, because with nothing to load the preload
        // finishes inside this call, and its event may make a subscriber play a sound.
        PreloadSounds();
        if (config.PreloadSoundsAsync)
            ServiceLoadingComplete();
    }

    // No member: a first start, sound on. A member without the flag reads as off.
    private static bool ReadSavedSwitch(JsonNode? member)
    {
        if (member is null)
            return true;
        // Only a real JSON boolean counts: a flag stored as the text "true" fails this test and
        // reads as off.
        if (member is JsonObject obj && obj[SOUND_EFFECTS_ON] is JsonValue value && value.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
            return value.GetValue<bool>();
        return false;
    }

    public Dictionary<string, object> Save() => new() { [SOUND_EFFECTS_ON] = IsSoundToogle };

    // ---- playing ----

    public AudioSource? Play(string id) => Play(id, false, 0);

    public AudioSource? Play(string id, bool loop, float playDelay)
    {
        // Keeps the playing list below the number of real voices. With 32 voices, a sound is
        // accepted while 30 are listed and refused once 31 are. Looping sounds are neither counted
        // nor limited.
        if (!loop && playingAudioSources.Count >= AudioSettings.RealVoiceCount - 1)
            return null;
        if (!TryGetInfo(id, out var info))
            return null;
        // Checked after the lookup, so an unknown id is logged even while the sound is off.
        if (!IsSoundToogle)
            return null;
        if (info.audioClip is null && info.preloadedClip is null)
            Log.Error("[SoundManager] Sound with Id:" + id + " not loaded!", SceneObject);
        var source = TakeSource(id);
        // A pooled source still carries the settings of its last sound, so each property is
        // written again. The directly referenced clip takes precedence over the preloaded one.
        source.Clip = info.audioClip ?? info.preloadedClip;
        source.OutputAudioMixerGroup = info.Group ?? Config.defaultMixerGroup;
        source.Mute = info.mute;
        source.Loop = loop;
        source.Time = 0;
        source.Volume = info.clipVolume;
        source.Priority = SoundPriority;
        // An offset of 0.1 gives a pitch between 0.9 and 1.1; zero gives exactly 1 without drawing
        // a random number.
        source.Pitch = info.pitchRandomOffset == 0 ? 1f : SoundUtils.GetRandomPitch(info.pitchRandomOffset);
        if (playDelay > 0)
            source.PlayDelayed(playDelay);
        else
            source.Play();
        (loop ? loopingAudioSources : playingAudioSources).Add(new PlayingSound(info, source));
        SoundPlayed?.Invoke(id);
        return source;
    }

    /// <summary>
    /// The pool has no upper limit: when it is empty a new source is made, and that one joins the
    /// pool after its first use.
    /// </summary>
    private AudioSource TakeSource(string id)
    {
        if (_pool.Count > 0)
        {
            var pooled = _pool.Pop();
            pooled.SceneObject.Name = "sound_" + id;
            pooled.SceneObject.SetActive(true);
            return pooled;
        }
        var copy = Templates.Instantiate(_oneShotAudioSource!.SceneObject, SceneObject);
        var source = copy.GetComponent<AudioSource>()!;
        source.PlayOnAwake = false;
        return source;
    }

    /// <summary>
    /// Plays on the shared source and records nothing in the lists, so the voice limit does not
    /// apply and Stop(id) does not reach the sound.
    /// </summary>
    public void PlayOneShot(string id)
    {
        if (!TryGetInfo(id, out var info))
            return;
        if (!IsSoundToogle || info.mute)
            return;
        // The random pitch is not applied here, since the clip plays on the one source that all
        // one-shots share.
        if (info.pitchRandomOffset > 0)
            Log.Warning("[SoundManager] SoundInfo " + id + " has random pitch offset, need call Play", SceneObject);
        // Only the directly referenced clip plays here; a sound known only from the preload gives no sound.
        if (info.audioClip is not null)
            _oneShotAudioSource!.PlayOneShot(info.audioClip, info.clipVolume);
    }

    private bool TryGetInfo(string id, out SoundInfo info)
    {
        // Before the configuration is loaded each id counts as unknown, so an early call is logged
        // instead of throwing.
        if (_serviceConfig is not null && Config._soundsDict.TryGetValue(id ?? "", out info!))
            return true;
        Log.Error("[SoundManager] There is no Sound Info with the given id: " + id, IsAttached ? SceneObject : null);
        info = null!;
        return false;
    }

    /// <summary>
    /// Stops each listed instance of the id, looping or not; an id that is not playing changes
    /// nothing.
    /// </summary>
    public void Stop(string id)
    {
        StopMatching(playingAudioSources, id);
        StopMatching(loopingAudioSources, id);
    }

    private void StopMatching(List<PlayingSound> list, string id)
    {
        // The index moves on only when nothing was removed. In the list a, a, b, removing the
        // first a shifts the second to index 0, where it is checked next.
        for (var i = 0; i < list.Count;)
        {
            if (string.Equals(list[i].soundInfo.id, id, StringComparison.Ordinal))
            {
                Release(list[i].audioSource);
                list.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>Stops every playing and looping sound.</summary>
    public void Stop()
    {
        foreach (var sound in playingAudioSources)
            Release(sound.audioSource);
        playingAudioSources.Clear();
        foreach (var sound in loopingAudioSources)
            Release(sound.audioSource);
        loopingAudioSources.Clear();
    }

    /// <summary>
    /// The caller must also drop the entry from its list. Otherwise the source would be listed and
    /// pooled at once, and a later Play could take it while the old entry still pointed to it.
    /// </summary>
    private void Release(AudioSource source)
    {
        source.Stop();
        _pool.Push(source);
    }

    public void SetSoundToogle(bool enable)
    {
        // An unchanged value returns early, which avoids a needless save.
        if (enable == IsSoundToogle)
            return;
        // Set before saving, because Save writes this property. Turning the sound on again does
        // not restart the loops that were stopped.
        IsSoundToogle = enable;
        if (!enable)
            Stop();
        _saveService?.Save(false);
    }

    /// <summary>Applies to later plays; a source already playing keeps its state.</summary>
    public void MuteSound(string id, bool mute)
    {
        // Unlike the play methods, an unknown id is ignored here without a log entry.
        if (_serviceConfig is not null && Config._soundsDict.TryGetValue(id ?? "", out var info))
            info.mute = mute;
    }

    public string GetSoundIdWithRandomCount(string constId, int min, int max)
    {
        _soundRandomBuffers ??= new Dictionary<string, UniqueRandomRange>(StringComparer.Ordinal);
        // The first call for an id fixes its range; min and max of later calls are ignored. If the
        // range yields 2 for "step", the result is "step_2".
        if (!_soundRandomBuffers.TryGetValue(constId, out var range))
            _soundRandomBuffers[constId] = range = new UniqueRandomRange(min, max);
        return string.Format("{0}_{1}", constId, range.GetUniqueRandom());
    }

    public string GetSoundIdWithSequentialCount(string constId, int min, int max, bool reset)
    {
        _soundSequentialLoops ??= new Dictionary<string, LoopInt>(StringComparer.Ordinal);
        // As with the random ids, min and max count only on the first call for the id.
        if (!_soundSequentialLoops.TryGetValue(constId, out var counter))
            counter = new LoopInt(min, max);
        // The reset comes before the read, so the id returned by this very call already starts the
        // sequence over.
        if (reset)
            counter.Reset();
        var value = counter.Value;
        // The counter is a value: the advanced copy goes back into the table.
        _soundSequentialLoops[constId] = counter;
        return string.Format("{0}_{1}", constId, value);
    }

    /// <summary>
    /// Needs a loaded configuration; without a snapshot manager in it the call does nothing.
    /// </summary>
    public void TriggerSnapshot(string triggerEvent) => Config.SnapshotsTriggersManager?.Trigger(triggerEvent);

    public void RevertTriggerSnapshot(string revertTriggerEvent) => Config.SnapshotsTriggersManager?.RevertTrigger(revertTriggerEvent);

    // ---- preloading ----

    public void PreloadSounds()
    {
        if (_isPreloadStarted)
        {
            _allSoundsPreloadComplete = false;
            Log.Error("SoundsService preload sounds already in progress!", this);
            return;
        }
        _isPreloadStarted = true;
        Preload().Forget(this);
    }

    /// <summary>
    /// Has two endings, one after loading by label and one with nothing to load. Both clear the
    /// running flag and set the complete flag before raising the event, so a subscriber sees the
    /// finished state and may start another preload.
    /// </summary>
    private async Task Preload()
    {
        try
        {
            var config = Config;
            if (config.soundInfos.Count > 0 && !string.IsNullOrEmpty(config.soundsPreloadLabel))
            {
                var handle = Addressables.LoadAssetsAsync<AudioClip>(config.soundsPreloadLabel);
                _loadedHandle = handle;
                while (!handle.IsDone)
                    await Frames.NextFrame();
                if (handle.Status == AsyncOperationStatus.Succeeded)
                    foreach (var clip in handle.Result!)
                    {
                        // A clip finds its sound by name: the asset name must equal the id
                        // exactly, including case.
                        var info = config.soundInfos.Find(s => s is not null && s.id == clip.Name);
                        if (info is not null)
                            info.preloadedClip = clip;
                        else
                            Log.Error("[SoundManager]Preload soundInfo: " + clip.Name + " not found! ", this);
                    }
                _isPreloadStarted = false;
                // Marks the attempt as over, not each clip as present: a load that ended without
                // success also arrives here.
                _allSoundsPreloadComplete = true;
                OnSoundsPreloadComplete?.Invoke();
                // With asynchronous preloading Load reports the service itself. The IsLoaded test
                // covers preloads requested later, when the service has long been reported.
                if (!IsLoaded && !config.PreloadSoundsAsync)
                    ServiceLoadingComplete();
                return;
            }
            // With nothing to load, the service is reported before the event is raised; after a
            // real load the event comes first.
            if (!IsLoaded)
                ServiceLoadingComplete();
            _isPreloadStarted = false;
            _allSoundsPreloadComplete = true;
            OnSoundsPreloadComplete?.Invoke();
        }
        catch (Exception e)
        {
            // A broken preload must not hold the loader for ever nor block every later preload.
            Log.Exception(e, this);
            // Subscribers of the completion event run inside the try block too, so an exception
            // from one of them also ends up here.
            _isPreloadStarted = false;
            if (!IsLoaded)
                ServiceLoadingComplete();
        }
    }

    public void UnloadLoadedSounds()
    {
        // Does nothing until a preload has completed, so a first load still under way is not
        // released.
        if (!_allSoundsPreloadComplete)
            return;
        if (_loadedHandle is { } handle && handle.IsValid())
            Addressables.Release(handle);
        // Clearing the flag makes a second call return at once, until another preload completes.
        _allSoundsPreloadComplete = false;
    }

    // Finished sounds go back to the pool; looping ones only through Stop.
    protected override void OnFrame()
    {
        if (_isPreloadStarted)
            return;
        for (var i = 0; i < playingAudioSources.Count;)
        {
            var source = playingAudioSources[i].audioSource;
            // A destroyed source is dropped from the list but not pooled, since TakeSource would
            // hand it out again.
            if (!EngineObject.IsAlive(source) || !source.IsPlaying)
            {
                if (EngineObject.IsAlive(source))
                    _pool.Push(source);
                playingAudioSources.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }
}
