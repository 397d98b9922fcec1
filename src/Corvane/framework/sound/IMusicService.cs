namespace Corvane;

/// <summary>Background music from named playlists, and the player's switch for it.</summary>
public interface IMusicService
{
    bool IsMusicToggle();

    void Pause();

    void Play();

    void SetMusicToogle(bool enable);

    /// <summary>Starts the named playlist unless it is the current one; the callback runs when an ordered playlist ends.</summary>
    void StartPlaylist(string playlistName, Action? playlistEndCallback);
}
