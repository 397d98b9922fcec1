using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane.Player.Play;

/// <summary>
/// The sound effects' sources for the rest of the run, read at every frame's end: every effect the game plays is
/// played once, so none of them plays on a loop (a clip played once falls silent at its length).
/// </summary>
internal sealed class EffectLoops
{
    private readonly PlaySession _session;
    private readonly SceneObject _sources;
    // Kept: read at every frame's end, making nothing.
    private readonly List<AudioSource> _sourcesNow = [];

    private EffectLoops(PlaySession session, SceneObject sources)
    {
        (_session, _sources) = (session, sources);
        session.Host.AfterFrame += Look;
    }

    /// <summary>Listens from now on; none without a sound service.</summary>
    public static EffectLoops? Listen(PlaySession session) =>
        SceneManager.FindAll<SoundService>(includeInactive: true).FirstOrDefault(s => s.IsAttached) is { } sounds ? new EffectLoops(session, sounds.SceneObject) : null;

    private void Look()
    {
        if (_session.Report.SeenWrongly is not null)
            return;
        _sources.GetComponentsInChildren(_sourcesNow, includeInactive: true);
        AudioSource? looping = null;
        foreach (var s in _sourcesNow)
            if (s is { IsPlaying: true, Loop: true, Clip: not null } && s.SceneObject.GetComponent<MusicService>() is null)
            {
                looping = s;
                break;
            }
        if (looping is { Clip: { } clip })
            _session.Report.SeenWrongly = new FactMismatch("sound effect " + clip.Name + " on " + looping.SceneObject.Name + " (every effect is played once)",
                "played once, " + clip.Length.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s long", "playing on a loop");
    }
}
