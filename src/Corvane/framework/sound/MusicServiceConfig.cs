using System.Text.Json.Serialization;
using Corvane.Engine.Assets;
using Corvane.Engine.Audio;

namespace Corvane;

public sealed class MusicServiceConfig : ServiceConfig
{
    /// <summary>Carried by the record; the service does not read it.</summary>
    [JsonIgnore]
    public AudioMixer? MixerAudio;

    /// <summary>Started when the service loads; empty: none.</summary>
    public string AutoStartedPlaylistName = "";

    public MusicPlaylist[] Playlists = [];
}

/// <summary>A named playlist: clips referenced directly, or asset addresses loaded when their track comes up.</summary>
public sealed class MusicPlaylist
{
    public string Name = "";

    public string[] trackClipAddresses = [];

    public AudioClip?[] tracks = [];

    /// <summary>The play order: indexes into the tracks, or into the addresses when the playlist plays by address.</summary>
    public int[] playlist = [];

    public bool randomOrder;

    /// <summary>Loaded address tracks, kept for the life of the service.</summary>
    [JsonIgnore]
    public Dictionary<string, AsyncOperationHandle<AudioClip>>? clipHandles;

    /// <summary>Whether the playlist plays its direct clips: one for every position and none missing.</summary>
    public bool HasAnyClipInPlayList() =>
        tracks.Length > 0 && tracks.Length == playlist.Length && Array.TrueForAll(tracks, t => t is not null);
}
