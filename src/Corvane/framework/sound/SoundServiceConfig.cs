using System.Text.Json.Serialization;
using Corvane.Engine.Audio;

namespace Corvane;

public sealed class SoundServiceConfig : ServiceConfig
{
    /// <summary>Initial capacity of the source pool, not a limit.</summary>
    public int _poolSize = 16;

    /// <summary>Report loaded without waiting for the preload.</summary>
    public bool _preloadSoundsAsync;

    /// <summary>The asset label of the clips to preload; empty: nothing is preloaded.</summary>
    public string soundsPreloadLabel = "";

    /// <summary>Output group of a sound that names none. Set by scene code: groups are not stored in records.</summary>
    [JsonIgnore]
    public AudioMixerGroup? defaultMixerGroup;

    [JsonIgnore]
    public MixerSnapshotsTriggersManager? snapshotsTriggersManager;

    public List<SoundInfo> soundInfos = [];

    internal readonly Dictionary<string, SoundInfo> _soundsDict = new(50, StringComparer.Ordinal);

    public int PoolSize => _poolSize;

    public bool PreloadSoundsAsync => _preloadSoundsAsync;

    public MixerSnapshotsTriggersManager? SnapshotsTriggersManager => snapshotsTriggersManager;
}

/// <summary>One sound of the configuration.</summary>
public sealed class SoundInfo
{
    public string id = "";

    public AudioClip? audioClip;

    /// <summary>Set by the preload.</summary>
    [JsonIgnore]
    public AudioClip? preloadedClip;

    public float clipVolume = 1f;

    /// <summary>Each play's pitch is 1 plus a uniform random value within plus or minus this.</summary>
    public float pitchRandomOffset;

    public bool mute;

    [JsonIgnore]
    public AudioMixerGroup? Group;
}

/// <summary>A sound being played on a source.</summary>
public sealed record PlayingSound(SoundInfo soundInfo, AudioSource audioSource);
