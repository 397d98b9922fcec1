namespace Corvane.Engine.Audio;

/// <summary>
/// Plays a clip on the audio clock (real time times the pitch): its time runs while it plays, it stops at the
/// clip's end unless it loops, and one-shots play alongside it. Disabling it stops it. Nothing is heard.
/// </summary>
public sealed class AudioSource : SceneComponent, ITemplateCopy
{
    private readonly List<(AudioClip Clip, float Left, float Volume)> _oneShots = [];
    private float _volume = 1f;
    private float _time;
    private float _delay;
    private bool _playing;
    private bool _delayed;

    public AudioClip? Clip { get; set; }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public bool Mute { get; set; }

    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public float Pitch { get; set; } = 1f;

    /// <summary>0 is the highest priority, 256 the lowest.</summary>
    public int Priority { get; set; } = 128;

    public bool PlayOnAwake { get; set; } = true;

    public bool IgnoreListenerPause { get; set; }

    // The copy starts silent: playing, its time and one-shots are the template's own.
    void ITemplateCopy.CopyTemplateSettingsTo(SceneComponent copy, Func<EngineObject?, EngineObject?> remap)
    {
        var to = (AudioSource)copy;
        to.Clip = Clip;
        to.OutputAudioMixerGroup = OutputAudioMixerGroup;
        to.Mute = Mute;
        to.Loop = Loop;
        to._volume = _volume;
        to.Pitch = Pitch;
        to.Priority = Priority;
        to.PlayOnAwake = PlayOnAwake;
        to.IgnoreListenerPause = IgnoreListenerPause;
    }

    public bool IsPaused { get; private set; }

    /// <summary>Whether the clip or a one-shot is playing (a delayed start counts once the delay has passed).</summary>
    public bool IsPlaying => !IsPaused && (_playing || _oneShots.Count > 0);

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => _time;
        set => _time = Clip is { } c ? Math.Clamp(value, 0, c.Length) : 0;
    }

    /// <summary>The clips of the one-shots still playing, oldest first.</summary>
    public IReadOnlyList<AudioClip> OneShots => _oneShots.ConvertAll(static s => s.Clip);

    public void Play()
    {
        _delayed = false;
        IsPaused = false;
        _time = 0;
        _playing = Clip is { Length: > 0 } && IsActiveAndEnabled;
    }

    public void PlayDelayed(float delay)
    {
        if (delay <= 0)
        {
            Play();
            return;
        }
        _playing = false;
        IsPaused = false;
        _time = 0;
        _delay = delay;
        _delayed = Clip is { Length: > 0 } && IsActiveAndEnabled;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled || clip.Length <= 0)
            return;
        _oneShots.Add((clip, clip.Length, Math.Clamp(volumeScale, 0, 1)));
    }

    public void Stop()
    {
        _playing = false;
        _delayed = false;
        IsPaused = false;
        _time = 0;
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_playing || _delayed || _oneShots.Count > 0)
            IsPaused = true;
    }

    public void UnPause() => IsPaused = false;

    protected override void OnEnabled()
    {
        AudioSystem.Current.Add(this);
        if (PlayOnAwake && Clip is not null)
            Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        AudioSystem.Current.Remove(this);
    }

    internal void Advance(float realDelta)
    {
        if (IsPaused || realDelta <= 0)
            return;
        var step = realDelta * MathF.Max(0, Pitch);
        if (_delayed)
        {
            _delay -= realDelta;
            if (_delay > 0)
                return;
            _delayed = false;
            _playing = true;
            step = -_delay * MathF.Max(0, Pitch);
        }
        if (_playing && Clip is { } clip)
        {
            _time += step;
            if (_time >= clip.Length)
            {
                if (Loop && clip.Length > 0)
                {
                    _time %= clip.Length;
                }
                else
                {
                    _playing = false;
                    _time = 0;
                }
            }
        }
        else
        {
            _playing = false;
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            s.Left -= step;
            if (s.Left <= 0)
                _oneShots.RemoveAt(i);
            else
                _oneShots[i] = s;
        }
    }
}
