using Corvane.Engine.Audio;

namespace Corvane;

/// <summary>Short sound effects by id, and the player's switch for them.</summary>
public interface ISoundService : IService
{
    event Action? OnSoundsPreloadComplete;

    bool AllSoundsPreloadComplete { get; }

    void UnloadLoadedSounds();

    void PreloadSounds();

    string SaveId { get; }

    /// <summary>Sound effects are on.</summary>
    bool IsSoundToogle { get; }

    AudioSource? Play(string id);

    /// <summary>The source that plays the sound, or none when it cannot be played.</summary>
    AudioSource? Play(string id, bool loop, float playDelay);

    void PlayOneShot(string id);

    void Stop(string id);

    void SetSoundToogle(bool enable);

    void MuteSound(string id, bool mute);

    string GetSoundIdWithRandomCount(string constId, int min, int max);

    string GetSoundIdWithSequentialCount(string constId, int min, int max, bool reset);

    void TriggerSnapshot(string triggerEvent);

    void RevertTriggerSnapshot(string revertTriggerEvent);
}
