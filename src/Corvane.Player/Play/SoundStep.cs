using Corvane.Engine;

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
        if (soundOn is { } on)
            sounds.SetSoundToogle(on);
        if (musicOn is { } play)
            music.SetMusicToogle(play);
        Log.Info("Play: sound effects " + OnOff(sounds.IsSoundToogle) + ", music " + OnOff(music.IsMusicToggle()));
        return null;
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    /// <summary>The report's lines: each sound id played with its count, in the order first played, and the music.</summary>
    public static IEnumerable<string> ReportLines(PlaySession session)
    {
        var played = session.Report.SoundsPlayed;
        if (ServiceLocator.Get<ISoundService>(true) is { } sounds)
        {
            var counts = played.Distinct().Select(id => id + " x" + played.Count(p => p == id));
            yield return "sound effects: " + OnOff(sounds.IsSoundToogle) + ", played: " + (played.Count == 0 ? "none" : string.Join(", ", counts));
        }
        if (ServiceLocator.Get<IMusicService>(true) is MusicService music)
        {
            var track = music.Source?.Clip?.Name ?? "none";
            var state = music.Source?.IsPlaying == true ? "playing" : "not playing";
            yield return "music: " + OnOff(music.IsMusicToggle()) + ", playlist " + (music.CurrentPlaylist?.Name ?? "none") + ", track " + track + " (" + state + ")";
        }
    }
}
