namespace Corvane.Engine.Audio;

/// <summary>The audio of one host: sources and mixers advance at the start of every frame on real time.</summary>
internal sealed class AudioSystem
{
    private readonly WalkList<AudioSource> _sources = new();
    private readonly List<AudioMixer> _mixers = [];
    private GameHost? _host;

    public bool ListenerPaused { get; set; }

    public float ListenerVolume { get; set; } = 1f;

    public int RealVoiceCount { get; set; } = 32;

    public static AudioSystem For(GameHost host) => host.Service<AudioSystem>(static (audio, host) =>
    {
        audio._host = host;
        host.BeforeFrame += audio.Tick;
    });

    public static AudioSystem Current => For(GameHost.RequireCurrent());

    public void Add(AudioSource s)
    {
        if (!_sources.Contains(s))
            _sources.Add(s);
    }

    public void Remove(AudioSource s) => _sources.Remove(s);

    public void Add(AudioMixer m) => _mixers.Add(m);

    private void Tick()
    {
        var dt = _host!.Clock.UnscaledDeltaTime;
        foreach (var s in _sources.Walk())
            if (!ListenerPaused || s.IgnoreListenerPause)
                s.Advance(dt);
        foreach (var m in _mixers)
            m.Advance(dt);
    }
}

/// <summary>The listener of the current host: its pause holds every source that does not ignore it.</summary>
public static class AudioListener
{
    public static bool Pause
    {
        get => AudioSystem.Current.ListenerPaused;
        set => AudioSystem.Current.ListenerPaused = value;
    }

    public static float Volume
    {
        get => AudioSystem.Current.ListenerVolume;
        set => AudioSystem.Current.ListenerVolume = Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>The audio configuration of the current host.</summary>
public static class AudioSettings
{
    /// <summary>How many sounds can be heard at once.</summary>
    public static int RealVoiceCount
    {
        get => AudioSystem.Current.RealVoiceCount;
        set => AudioSystem.Current.RealVoiceCount = Math.Max(1, value);
    }
}
