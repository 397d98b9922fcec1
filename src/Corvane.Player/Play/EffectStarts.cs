using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane.Player.Play;

/// <summary>
/// Each sound effect the speaker starts while it listens, read at every frame's end from the sound service's
/// sources: a source that begins to play a clip, or plays it again from an earlier point (a loop's wrap aside),
/// is one start.
/// </summary>
internal sealed class EffectStarts : IDisposable
{
    private readonly GameHost _host;
    private readonly SceneObject _sources;
    private readonly Dictionary<AudioSource, (AudioClip? Clip, float Time, bool Playing)> _last = [];
    // Kept: read at every frame's end, making nothing.
    private readonly List<AudioSource> _sourcesNow = [];

    private EffectStarts(GameHost host, SceneObject sources)
    {
        (_host, _sources) = (host, sources);
        Look();
        Started.Clear();
        host.AfterFrame += Look;
    }

    /// <summary>Each start: the clip's name and the game time it was heard at.</summary>
    public List<(string Clip, double At)> Started { get; } = [];

    /// <summary>Told of each start as it is heard, with the source that plays it.</summary>
    public Action<AudioSource, AudioClip>? Heard { get; set; }

    /// <summary>Listens from now on (what already plays counts as started before); none without a sound service.</summary>
    public static EffectStarts? Listen(GameHost host) =>
        SceneManager.FindAll<SoundService>(includeInactive: true).FirstOrDefault(s => s.IsAttached) is { } sounds ? new EffectStarts(host, sounds.SceneObject) : null;

    public void Dispose() => _host.AfterFrame -= Look;

    private void Look()
    {
        _sources.GetComponentsInChildren(_sourcesNow, includeInactive: true);
        foreach (var source in _sourcesNow)
        {
            var now = (source.Clip, source.Time, Playing: source.IsPlaying && !source.Mute && source.Volume > 0);
            var heard = _last.TryGetValue(source, out var was) && was.Playing && ReferenceEquals(was.Clip, now.Clip) && (now.Time >= was.Time || source.Loop);
            if (now.Playing && now.Clip is { } clip && !heard)
            {
                Started.Add((clip.Name, _host.Clock.GameTime));
                Heard?.Invoke(source, clip);
            }
            _last[source] = now;
        }
    }
}
