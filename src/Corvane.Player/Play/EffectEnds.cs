using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane.Player.Play;

/// <summary>
/// The sound effects' sources for the rest of the run, read at every frame's end: an effect plays on to its clip's
/// end. Only the sound switch turned off stops it sooner (a pause holds it, which is no stop). A source that was
/// still short of its clip's end and now plays another clip, plays its clip again from an earlier point, or fell
/// silent with the switch on, cut its effect off.
/// </summary>
internal sealed class EffectEnds
{
    // The speaker's float clock: a source exactly at its end, give or take this, has ended.
    private const float Slack = 0.005f;

    private readonly PlaySession _session;
    private readonly SoundService _sounds;
    private readonly Dictionary<AudioSource, (AudioClip? Clip, float Time, float Pitch, bool Playing, bool Loop)> _last = [];
    // Kept: read at every frame's end, making nothing.
    private readonly List<AudioSource> _sourcesNow = [];
    private bool _listenerPaused;

    private EffectEnds(PlaySession session, SoundService sounds)
    {
        (_session, _sounds) = (session, sounds);
        _listenerPaused = AudioListener.Pause;
        Look();
        session.Host.AfterFrame += Look;
    }

    /// <summary>Listens from now on.</summary>
    public static void Listen(PlaySession session, SoundService sounds)
    {
        if (sounds.IsAttached)
            _ = new EffectEnds(session, sounds);
    }

    private void Look()
    {
        if (_session.Report.SeenWrongly is not null || !_sounds.IsAttached)
            return;
        var dt = _session.Host.Clock.UnscaledDeltaTime;
        var listenerPaused = AudioListener.Pause;
        // The speaker moved on at the frame's start: a pause turned on or off since is not known to have held then.
        var pauseKnown = listenerPaused == _listenerPaused;
        _listenerPaused = listenerPaused;
        _sounds.SceneObject.GetComponentsInChildren(_sourcesNow, includeInactive: true);
        foreach (var source in _sourcesNow)
        {
            var now = (source.Clip, source.Time, source.Pitch, Playing: source.IsPlaying, source.Loop);
            if (_last.TryGetValue(source, out var was) && Cut(source, was, now, dt, listenerPaused, pauseKnown) is { } seen && was.Clip is { } clip)
            {
                _session.Report.SeenWrongly ??= new FactMismatch(
                    "sound effect " + clip.Name + " on " + source.SceneObject.Name + ", " + Show(was.Time) + " s into its " + Show(clip.Length)
                        + " s clip (an effect plays to its clip's end unless the sound switch goes off)",
                    "playing on to its end", seen);
                return;
            }
            _last[source] = now;
        }
    }

    // What cut the effect off, or none: it plays on, ended, loops, was paused or was switched off.
    private string? Cut(AudioSource source, (AudioClip? Clip, float Time, float Pitch, bool Playing, bool Loop) was,
        (AudioClip? Clip, float Time, float Pitch, bool Playing, bool Loop) now, float dt, bool listenerPaused, bool pauseKnown)
    {
        if (!was.Playing || was.Loop || was.Clip is not { } clip || source.IsPaused)
            return null;
        // How far the clip moved on this frame: a frame's worth, none while the listener's pause held it, either
        // when the pause turned on or off during the frame.
        var step = dt * MathF.Max(0, was.Pitch);
        var held = !source.IgnoreListenerPause && (listenerPaused || !pauseKnown);
        var most = !source.IgnoreListenerPause && pauseKnown && listenerPaused ? 0 : step;
        var least = held ? 0 : step;
        if (was.Time + most >= clip.Length - Slack)
            return null;
        if (!now.Playing)
            return _sounds.IsSoundToogle && source.IsActiveAndEnabled ? "cut off: silent with the sound switch on" : null;
        if (!ReferenceEquals(now.Clip, clip))
            return "cut off: its source taken over by " + (now.Clip?.Name ?? "no clip");
        return now.Time + Slack < was.Time + least ? "cut off: its source started it again from " + Show(now.Time) + " s" : null;
    }

    private static string Show(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);
}
