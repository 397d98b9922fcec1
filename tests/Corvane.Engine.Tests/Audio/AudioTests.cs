/*
 * Tests audio sources, the listener's pause and the mixer by stepping a host in frames of 0.1
 * seconds and reading the state afterwards. No sound has to be heard: clips are just a name and a
 * length, and playback is judged by IsPlaying, Time and the one-shot list. Sources come from one
 * helper that turns off play on awake, so a test decides when playback starts.
 */
using Corvane.Engine.Audio;

namespace Corvane.Engine.Tests.Audio;

public class AudioTests
{
    private const float Frame = 0.1f;

    /// <summary>
    /// The init callback runs after the defaults are set, so a test can override them.
    /// </summary>
    private static AudioSource Source(AudioClip? clip, Action<AudioSource>? init = null) =>
        new SceneObject("Source").AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.Clip = clip;
            init?.Invoke(s);
        });

    /// <summary>
    /// Time is frames * 0.1 * pitch: 4 frames at pitch 2 give 0.8. On reaching the clip's 1 second
    /// a source without loop stops and its time returns to 0, while a looping one wraps, so 1.2
    /// becomes 0.2. The time scale of 0 shows that game time plays no part.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 4, true, 0.4f)]
    [InlineData(false, 1f, 10, false, 0f)]
    [InlineData(true, 1f, 12, true, 0.2f)]
    [InlineData(false, 2f, 4, true, 0.8f)]
    [InlineData(false, 2f, 5, false, 0f)]
    public void ASourcePlaysItsClipOnRealTimeAtItsPitch(bool loop, float pitch, int frames, bool playing, float time)
    {
        using var host = new GameHost();
        host.Clock.TimeScale = 0;
        var source = Source(new AudioClip("ding", 1f), s =>
        {
            s.Loop = loop;
            s.Pitch = pitch;
        });
        source.Play();
        host.StepFrames(frames, Frame);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(time, source.Time, 3);
    }

    [Fact]
    public void ADelayedStartPlaysOnceTheDelayHasPassed()
    {
        using var host = new GameHost();
        var source = Source(new AudioClip("ding", 1f));
        source.PlayDelayed(0.25f);
        host.StepFrames(2, Frame);
        Assert.False(source.IsPlaying);
        // The third frame reaches 0.3 seconds, 0.05 past the delay, and the clip starts with that
        // remainder already played.
        host.Step(Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.05f, source.Time, 3);
    }

    [Fact]
    public void PausingHoldsTheTimeAndTheListenerPauseHoldsAllButSourcesThatIgnoreIt()
    {
        using var host = new GameHost();
        var clip = new AudioClip("music", 10f);
        var music = Source(clip);
        var ui = Source(clip, s => s.IgnoreListenerPause = true);
        music.Play();
        ui.Play();
        host.StepFrames(2, Frame);

        music.Pause();
        host.StepFrames(2, Frame);
        Assert.False(music.IsPlaying);
        Assert.Equal(0.2f, music.Time, 3);
        music.UnPause();

        AudioListener.Pause = true;
        host.StepFrames(5, Frame);
        // The music stays at 0.2 through its own pause and the listener's. The other source ran
        // through all 2 + 2 + 5 frames and stands at 0.9.
        Assert.Equal(0.2f, music.Time, 3);
        Assert.Equal(0.9f, ui.Time, 3);
        // A source held by the listener still counts as playing, unlike one paused by itself.
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void OneShotsPlayAlongsideAndAStopOrADisableEndsEverything()
    {
        using var host = new GameHost();
        var source = Source(null);
        source.PlayOneShot(new AudioClip("pop", 0.3f));
        source.PlayOneShot(new AudioClip("tick", 0.1f));
        Assert.True(source.IsPlaying);
        // After 0.2 seconds the 0.1 second clip is over and the 0.3 second one remains; two more
        // frames end that as well.
        host.StepFrames(2, Frame);
        Assert.Equal(["pop"], source.OneShots.Select(c => c.Name));
        host.StepFrames(2, Frame);
        Assert.False(source.IsPlaying);

        // Playing without a clip plays nothing.
        source.Play();
        Assert.False(source.IsPlaying);

        source.Clip = new AudioClip("loop", 1);
        source.Loop = true;
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // Enabling starts the clip only because play on awake is now on; the helper had turned it
        // off.
        source.PlayOnAwake = true;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void SnapshotTransitionsBlendTheMixerValuesOverRealTimeAndOverridesHold()
    {
        using var host = new GameHost();
        host.Clock.TimeScale = 0;
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music");
        var normal = mixer.AddSnapshot("Normal", new Dictionary<string, float> { ["MusicVolume"] = 0 });
        var muffled = mixer.AddSnapshot("Muffled", new Dictionary<string, float> { ["MusicVolume"] = -40 });
        // The first snapshot added becomes the current one without a transition.
        Assert.Same(normal, mixer.CurrentSnapshot);
        Assert.Equal("Master/Music", music.Path);
        Assert.Same(music, mixer.FindMatchingGroups("Music").Single());

        muffled.TransitionTo(1f);
        // Half of the 1 second transition has passed, so the value is halfway from 0 to -40.
        host.StepFrames(5, Frame);
        Assert.True(mixer.GetFloat("MusicVolume", out var half));
        Assert.Equal(-20, half, 3);

        // Turning back midway starts from where the mixer is.
        normal.TransitionTo(0.5f);
        host.StepFrames(5, Frame);
        mixer.GetFloat("MusicVolume", out var back);
        Assert.Equal(0, back, 3);

        // A value set by hand wins over the snapshots. The transition still takes effect
        // underneath, which is why clearing the override shows -40 and not the earlier 0.
        Assert.True(mixer.SetFloat("MusicVolume", -80));
        muffled.TransitionTo(0);
        host.Step(Frame);
        mixer.GetFloat("MusicVolume", out var held);
        Assert.Equal(-80, held);
        mixer.ClearFloat("MusicVolume");
        mixer.GetFloat("MusicVolume", out var snap);
        Assert.Equal(-40, snap);
        Assert.False(mixer.GetFloat("Unknown", out _));
    }
}
