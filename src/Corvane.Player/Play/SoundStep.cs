using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane.Player.Play;

/// <summary>
/// Listens to the sound effects for the rest of the run and sets the sound and music switches as a player
/// would in the settings (none: as they were saved).
/// </summary>
internal sealed class SoundStep(bool? soundOn, bool? musicOn) : IPlayStep
{
    public string? Run(PlaySession session)
    {
        if (ServiceLocator.Get<ISoundService>() is not SoundService sounds)
            return "no sound service is bound";
        if (ServiceLocator.Get<IMusicService>() is not MusicService music)
            return "no music service is bound";
        sounds.SoundPlayed += id => session.Report.SoundsPlayed.Add(id);
        var sources = new List<AudioSource>();
        session.Host.AfterFrame += () => ListenWhileOff(session, sounds, sources);
        EffectVolumes.Watch(session);
        ButtonSounds.Listen(session);
        EffectLoops.Listen(session);
        EffectEnds.Listen(session, sounds);
        // The host sets the switches through the services: the settings popup's taps are the settings step's.
        if (soundOn is { } on)
        {
            sounds.SetSoundToogle(on);
            PlaySession.Expect("the sound effects switch after the host set it", on, sounds.IsSoundToogle);
        }
        if (musicOn is { } play)
        {
            music.SetMusicToogle(play);
            PlaySession.Expect("the music switch after the host set it", play, music.IsMusicToggle());
            session.StepSeconds(0.5f);
            PlaySession.Expect("music playing after the host set the switch", play, music.Source?.IsPlaying == true);
        }
        if (music.IsMusicToggle() && Music(session, music) is var (expected, heard))
            PlaySession.Expect("the music heard at boot with the music switch on", expected, heard);
        // Whatever the switch reads: a new player hears the music from the first start.
        else if (FirstStartSwitches.Expected(session, musicOn) is true && Music(session, music) is var (promised, played))
            PlaySession.Expect("the music heard at a new player's first start (music starts on)", promised, played);
        FirstStartSwitches.ExpectHapticsAtBoot(session);
        session.Report.Music = MusicOrder.Listen(session, music);
        Log.Info("Play: sound effects " + OnOff(sounds.IsSoundToogle) + ", music " + OnOff(music.IsMusicToggle()));
        // The boot section tells the switches as they are now, before any later step (forget-me) changes them.
        session.Report.LinesOf(nameof(SoundStep)).AddRange([OnOff(sounds.IsSoundToogle), MusicLine(music)]);
        return null;
    }

    /// <summary>The progress line when the command set a switch.</summary>
    public static string? SaidLine(PlaySession session, bool? soundOn, bool? musicOn) => soundOn is null && musicOn is null ? null
        : "set by the host through the sound services (not the settings popup): "
            + string.Join(", ", new[] { soundOn is { } s ? "sound effects " + OnOff(s) : null, musicOn is { } m ? "music " + OnOff(m) : null }.OfType<string>());

    // What the speaker gives at each frame's end: while the switch is off, none of the effects' sources plays.
    // The sources are read into a kept list; the names are made only when one plays.
    private static void ListenWhileOff(PlaySession session, SoundService sounds, List<AudioSource> sources)
    {
        if (sounds.IsSoundToogle || session.Report.HeardWhileOff is not null || !sounds.IsAttached)
            return;
        sounds.SceneObject.GetComponentsInChildren(sources);
        var playing = sources.Exists(static s => s.IsPlaying);
        var heard = playing ? sources.Where(s => s.IsPlaying)
            .Select(s => s.Clip?.Name ?? s.OneShots.FirstOrDefault()?.Name ?? s.SceneObject.Name).ToList() : null;
        sources.Clear();
        if (heard is null)
            return;
        try
        {
            PlaySession.Expect("sound effects heard with the sound switch off", "none", string.Join(", ", heard));
        }
        catch (FactMismatch wrong)
        {
            session.Report.HeardWhileOff = wrong;
        }
    }

    // What the speaker plays: a track of the playlist the music configuration starts by itself (named by its
    // clips' addresses), or another. An ordered playlist starts at the first entry of its play order, so until
    // that track could have ended since the boot, it is the one heard.
    private static (string Expected, string Heard) Music(PlaySession session, MusicService music)
    {
        var config = ServiceConfigFile.Read(nameof(MusicService));
        var name = ServiceConfigFile.Text(config, "AutoStartedPlaylistName");
        var row = ServiceConfigFile.Row(config, "Playlists", "Name", name);
        var addresses = row is { } r && r.TryGetProperty("trackClipAddresses", out var a) ? a.EnumerateArray().Select(e => e.GetString() ?? "").ToList() : [];
        var tracks = addresses.Select(address => address.Split('/')[^1]).ToList();
        var listed = "playlist " + name + " (" + string.Join(", ", tracks) + ")";
        var expected = "a track of " + listed + " playing";
        if (row is { } ordered && !(ordered.TryGetProperty("randomOrder", out var random) && random.ValueKind == System.Text.Json.JsonValueKind.True)
            && ordered.TryGetProperty("playlist", out var order) && order.GetArrayLength() > 0 && order[0].GetInt32() is var first
            && first >= 0 && first < addresses.Count && Length(session, addresses[first]) is { } length
            && (session.Host.Clock.UtcNow - session.BootedUtc).TotalSeconds < length)
            expected = "track " + tracks[first] + ", the first in the play order of " + listed + ", playing";
        var heard = music.Source is not { IsPlaying: true, Clip: { } clip } ? "no music"
            : expected.StartsWith("a track", StringComparison.Ordinal) && tracks.Contains(clip.Name) || expected.StartsWith("track " + clip.Name + ",", StringComparison.Ordinal) ? expected
            : "track " + clip.Name + " playing";
        return (expected, heard);
    }

    // The clip's length as the content holds it; none when it does not load.
    private static float? Length(PlaySession session, string address)
    {
        if (!Corvane.Engine.Assets.Addressables.Catalog.Contains(address))
            return null;
        var handle = Corvane.Engine.Assets.Addressables.LoadAssetAsync<AudioClip>(address);
        session.StepUntil(() => handle.IsDone, 1f);
        var length = handle.Result?.Length;
        Corvane.Engine.Assets.Addressables.Release(handle);
        return length;
    }

    private static string MusicLine(MusicService music)
    {
        var track = music.Source?.Clip?.Name ?? "none";
        var state = music.Source?.IsPlaying == true ? "playing" : "not playing";
        return "music: " + OnOff(music.IsMusicToggle()) + ", playlist " + (music.CurrentPlaylist?.Name ?? "none") + ", track " + track + " (" + state + ")";
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    /// <summary>
    /// The report's lines: the switches as they were at boot, each sound id played over the run with its count,
    /// in the order first played, and the music at boot.
    /// </summary>
    public static IEnumerable<string> ReportLines(PlaySession session)
    {
        if (session.Report.LinesOf(nameof(SoundStep)) is not [var sound, var music])
            yield break;
        var played = session.Report.SoundsPlayed;
        var counts = played.Distinct().Select(id => id + " x" + played.Count(p => p == id));
        yield return "sound effects: " + sound + ", played over the run: " + (played.Count == 0 ? "none" : string.Join(", ", counts));
        yield return music;
        if (session.Report.Music is { } order)
            yield return order.Line();
    }
}
