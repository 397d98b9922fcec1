using System.Globalization;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane.Player.Play;

/// <summary>
/// The music's order over the run, read at every frame's end from the music service's source: each time a track
/// ends (its clip ran to its end and fell silent, or started again from its beginning, unpaused), the clip that
/// starts next is the next of the playlist the music configuration starts by itself, in its play order, its first
/// again after its last (a playlist started at load has no end callback); any of its tracks when the playlist is
/// random. After a track's end with the music switch on, the next one starts within <see cref="StartBoundSeconds"/>.
/// </summary>
internal sealed class MusicOrder
{
    /// <summary>A track that must be loaded first takes some frames; a loaded one starts after the frame.</summary>
    public const double StartBoundSeconds = 5;

    // A frame's audio time and more: how near its end a clip played again from its beginning had come.
    private const float EndSlackSeconds = 1;

    private readonly PlaySession _session;
    private readonly MusicService _music;
    private readonly AudioSource _source;
    private readonly string _playlist;
    private readonly List<string> _order;
    private readonly bool _random;
    private AudioClip? _clip;
    private bool _playing;
    private float _time;
    private int _position;
    private string? _ended;
    private double _endedAt;

    /// <summary>The tracks heard over the run, in the order they started after each other's end.</summary>
    public List<string> Heard { get; } = [];

    private MusicOrder(PlaySession session, MusicService music, AudioSource source, string playlist, List<string> order, bool random)
    {
        (_session, _music, _source, _playlist, _order, _random) = (session, music, source, playlist, order, random);
        (_clip, _playing, _time) = (source.Clip, source.IsPlaying, source.Time);
        _position = _clip is { } clip ? order.IndexOf(clip.Name) : -1;
        if (_playing && _clip is not null)
            Heard.Add(_clip.Name);
        session.Host.AfterFrame += Look;
    }

    /// <summary>Listens for the rest of the run; none without a music source or an auto-started playlist in the configuration.</summary>
    public static MusicOrder? Listen(PlaySession session, MusicService music)
    {
        var config = ServiceConfigFile.Read(nameof(MusicService));
        var name = ServiceConfigFile.Text(config, "AutoStartedPlaylistName");
        if (music.Source is not { } source || string.IsNullOrEmpty(name) || ServiceConfigFile.Row(config, "Playlists", "Name", name) is not { } row)
            return null;
        var direct = row.TryGetProperty("tracks", out var t) && t.ValueKind == JsonValueKind.Array ? t.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "").ToList() : [];
        var addresses = row.TryGetProperty("trackClipAddresses", out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().Select(e => (e.GetString() ?? "").Split('/')[^1]).ToList() : [];
        var order = row.TryGetProperty("playlist", out var p) && p.ValueKind == JsonValueKind.Array ? p.EnumerateArray().Select(e => e.GetInt32()).ToList() : [];
        // A playlist plays its own clips when it names one for every entry of its order; else by address.
        var clips = direct.Count == order.Count && direct.Count > 0 && direct.All(d => d.Length > 0) ? direct : addresses;
        if (order.Count == 0 || order.Exists(i => i < 0 || i >= clips.Count))
            return null;
        var random = row.TryGetProperty("randomOrder", out var r) && r.ValueKind == JsonValueKind.True;
        return new MusicOrder(session, music, source, name, order.ConvertAll(i => clips[i]), random);
    }

    /// <summary>The report's line.</summary>
    public string Line() => "music over the run: " + (Heard.Count == 0 ? "none" : string.Join(" -> ", Heard))
        + (Heard.Count > 1 ? ", each after the one before ended, " + (_random ? "a track of playlist " + _playlist + " (random order)" : "in playlist " + _playlist + "'s play order") : "");

    private void Look()
    {
        if (_session.Report.SeenWrongly is not null)
            return;
        var (clip, playing, time) = (_source.Clip, _source.IsPlaying, _source.Time);
        // Switched off between two tracks: the switch's own check weighs what is heard then.
        if (_ended is not null && !_music.IsMusicToggle())
            _ended = null;
        // Played again from its beginning within one frame: an end only when it had come up to its end (the
        // switch turned on again plays the track from its beginning too).
        var restarted = playing && _playing && ReferenceEquals(clip, _clip) && time < _time && !_source.Loop && clip is { } c && _time >= c.Length - EndSlackSeconds;
        // Ran to its end: silent, unpaused, its time back at 0; or, in one frame, played again from the beginning.
        if (_ended is null && _playing && _clip is { } was && ReferenceEquals(clip, was) && (!playing && !_source.IsPaused && time == 0 || restarted))
        {
            _ended = was.Name;
            _endedAt = _session.Host.Clock.GameTime;
        }
        var started = playing && (restarted || !_playing || !ReferenceEquals(clip, _clip));
        if (_ended is { } ended && started)
            Started(ended, clip!.Name);
        // The music switched on, or a clip put on by another start: told, not weighed.
        else if (started && _ended is null && (Heard.Count == 0 || Heard[^1] != clip!.Name))
        {
            Heard.Add(clip!.Name);
            _position = _order.IndexOf(clip.Name);
        }
        else if (_ended is { } silent && !playing && _music.IsMusicToggle() && _session.Host.Clock.GameTime - _endedAt > StartBoundSeconds)
            _session.Report.SeenWrongly = new FactMismatch("the music after track " + silent + " ended (playlist " + _playlist + " of MusicService.json, no end callback)",
                "a track started within " + StartBoundSeconds.ToString(CultureInfo.InvariantCulture) + " s", "none");
        (_clip, _playing, _time) = (clip, playing, time);
    }

    private void Started(string ended, string name)
    {
        _ended = null;
        Heard.Add(name);
        if (_random)
        {
            if (!_order.Contains(name))
                _session.Report.SeenWrongly = new FactMismatch("the track that started after " + ended + " ended (playlist " + _playlist + " of MusicService.json, random order)",
                    "one of " + string.Join(", ", _order.Distinct()), name);
            _position = _order.IndexOf(name);
            return;
        }
        var next = _position < 0 ? _order.IndexOf(ended) + 1 : _position + 1;
        var wrapped = next >= _order.Count;
        next %= _order.Count;
        if (name != _order[next])
            _session.Report.SeenWrongly = new FactMismatch("the track that started after " + ended + " ended (playlist " + _playlist + " of MusicService.json in play order "
                + string.Join(", ", _order) + (wrapped ? "; after its last, its first again" : "") + ")", _order[next], name);
        _position = next;
    }
}
