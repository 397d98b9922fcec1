using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Engine.UI;

namespace Corvane.Player.Play;

/// <summary>
/// Each click of a button that carries a sound, for the rest of the run: with the sound switch on, the clip the
/// sounds configuration gives that sound starts on one of the sound service's sources within a few frames, unless
/// every voice the platform grants (one kept free) is already busy with other effects.
/// </summary>
internal sealed class ButtonSounds
{
    // A click's sound starts in its own frame; a frame or two of slack covers a click raised between frames.
    private const int FramesAllowed = 3;

    private readonly PlaySession _session;
    private readonly SoundService _sounds;
    private readonly EffectStarts _heard;
    private readonly Dictionary<string, (string Clip, bool Mute)?> _configured = [];
    private readonly HashSet<Button> _hooked = [];
    private readonly List<(string Id, string Clip, int From, int FramesLeft, string Button)> _waiting = [];
    private readonly List<ButtonSound> _buttonSounds = [];
    private int? _searchedAt;

    private ButtonSounds(PlaySession session, SoundService sounds, EffectStarts heard)
    {
        (_session, _sounds, _heard) = (session, sounds, heard);
        session.Host.AfterFrame += Look;
    }

    /// <summary>Listens from now on; none without a sound service.</summary>
    public static ButtonSounds? Listen(PlaySession session) =>
        SceneManager.FindAll<SoundService>(includeInactive: true).FirstOrDefault(s => s.IsAttached) is { } sounds
            && EffectStarts.Listen(session.Host) is { } heard ? new ButtonSounds(session, sounds, heard) : null;

    private void Look()
    {
        // In place and with kept lists: the watcher runs at every frame's end and makes nothing while no click waits.
        var kept = 0;
        for (var i = 0; i < _waiting.Count; i++)
        {
            var (id, clip, from, left, button) = _waiting[i];
            if (StartedSince(from, clip) || _session.Report.SeenWrongly is not null)
                continue;
            if (left > 1)
                _waiting[kept++] = (id, clip, from, left - 1, button);
            else
                _session.Report.SeenWrongly = new FactMismatch("the sound of a click on button " + button + " (sound " + id + " in the sounds configuration)",
                    "clip " + clip + " started", "no start of " + clip);
        }
        _waiting.RemoveRange(kept, _waiting.Count - kept);
        // A walk of the whole scene at every frame was a tenth of a run: new buttons come only with a change there.
        var version = SceneManager.HierarchyVersion;
        if (_searchedAt == version)
            return;
        _searchedAt = version;
        SceneManager.FindAll(_buttonSounds, includeInactive: true);
        foreach (var sound in _buttonSounds)
        {
            if (sound.GetComponent<Button>() is { } button && _hooked.Add(button))
                Hook(button, sound);
        }
        _buttonSounds.Clear();
    }

    // Its own method: a listener's closure made in the loop would be made for every sound at every frame.
    private void Hook(Button button, ButtonSound sound) => button.OnClick.AddListener(() => Clicked(sound));

    private bool StartedSince(int from, string clip)
    {
        var started = _heard.Started;
        for (var i = from; i < started.Count; i++)
            if (started[i].Clip == clip)
                return true;
        return false;
    }

    private void Clicked(ButtonSound sound)
    {
        if (!sound.IsActiveAndEnabled || !_sounds.IsSoundToogle || Configured(sound.soundId) is not { Mute: false } entry || VoicesBusy())
            return;
        _waiting.Add((sound.soundId, entry.Clip, _heard.Started.Count, FramesAllowed, sound.SceneObject.Name));
    }

    // The effects' sources playing now, the looping ones aside: the platform's voices less one is the most at once.
    private bool VoicesBusy() =>
        _sounds.SceneObject.GetComponentsInChildren<AudioSource>().Count(s => s.IsPlaying && !s.Loop && s.Clip is not null) >= AudioSettings.RealVoiceCount - 1;

    // The sound's entry: the clip it names directly (a sound known only by its preload is not weighed here).
    private (string Clip, bool Mute)? Configured(string id)
    {
        if (_configured.TryGetValue(id, out var known))
            return known;
        var row = ServiceConfigFile.Row(ServiceConfigFile.Read(nameof(SoundService)), "soundInfos", "id", id);
        (string, bool)? entry = row is { } r && r.TryGetProperty("audioClip", out var clip) && clip.ValueKind == System.Text.Json.JsonValueKind.Object
            && clip.TryGetProperty("name", out var name) && name.GetString() is { Length: > 0 } n
            ? (n, r.TryGetProperty("mute", out var mute) && mute.ValueKind == System.Text.Json.JsonValueKind.True) : null;
        _configured[id] = entry;
        return entry;
    }
}
