/*
 * Tests SoundService, the pool of audio sources that plays configured sounds by id, together with
 * its save data, its clip preload and the small id and pitch helpers. Start brings up a save
 * service first and the sound service after it, since the latter reads its on/off switch from the
 * save document. Tests then call Play, Stop or PreloadSounds and step the host, because finished
 * sounds return to the pool and loads complete only as frames pass. Sound, Config and
 * RegisterPreload build the input, and clips are matched to sounds by name.
 */
using Corvane.Engine;
using Corvane.Engine.Assets;
using Corvane.Engine.Audio;
using Corvane.Tests.Framework.Saves;

namespace Corvane.Tests.Framework.Sound;

public class SoundServiceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The real save service over a memory storage holding the document, then the sound service on its own first frame.</summary>
    private static (SoundService Service, SaveService Save) Start(GameHost host, SoundServiceConfig config, string? document = null, bool stepToLoad = true)
    {
        // The storage template and the save configuration must be registered before the save
        // service starts, and that service must be up before the sound service is added. A null
        // document stands for a player with no save yet.
        SaveTestKit.MemoryTemplate("Local", s => s.Document = document);
        SaveTestKit.Configure("Storages/Local");
        var save = SaveTestKit.Start(host);
        Resources.Register("ServiceConfigs/SoundService", config);
        var service = new SceneObject("SoundService").AddComponent<SoundService>();
        // Skipping this step leaves the service created but not loaded, so a test can subscribe to
        // its events before they are raised.
        if (stepToLoad)
            host.Step();
        return (service, save);
    }

    /// <summary>
    /// With direct set to false the sound has no clip of its own and the length is ignored. Such a
    /// sound can play only after a preload has supplied a clip named like its id.
    /// </summary>
    private static SoundInfo Sound(string id, float length = 0.5f, float volume = 1f, bool direct = true) =>
        new() { id = id, audioClip = direct ? new AudioClip(id, length) : null, clipVolume = volume };

    /// <summary>
    /// Entries keep the order given, so tests reach them by index and change them before Start.
    /// </summary>
    private static SoundServiceConfig Config(params SoundInfo[] sounds) => new() { soundInfos = [.. sounds] };

    /// <summary>
    /// A missing document and a missing flag differ: with no saved member the switch starts on, but
    /// a member without the flag reads as off.
    /// </summary>
    public static TheoryData<string, string?, bool> SavedSwitches => new()
    {
        { "first start", null, true },
        { "saved on", "{\"sound_manager\":{\"is_sound_effects_on\":true}}", true },
        { "saved off", "{\"sound_manager\":{\"is_sound_effects_on\":false}}", false },
        { "member without the flag", "{\"sound_manager\":{}}", false },
    };

    [Theory]
    [MemberData(nameof(SavedSwitches))]
    public void TheSwitchIsReadFromTheSaveDocumentAndWrittenBackAtTheNextSave(string @case, string? document, bool on)
    {
        using var host = new GameHost();
        var (service, save) = Start(host, Config(Sound("click")), document);

        Assert.True(service.IsLoaded, @case);
        Assert.Equal(on, service.IsSoundToogle);
        Assert.Same(service, ServiceLocator.Get<ISoundService>());
        // Forces the write at once, so the document can be checked without stepping the host
        // through a delayed save.
        save.Save(true);
        Assert.Contains("\"sound_manager\":{\"is_sound_effects_on\":" + (on ? "true" : "false") + "}", save.Storage(0).Document);
    }

    [Fact]
    public void SwitchingOffStopsEverySoundAndSavesOnlyOnAChange()
    {
        using var host = new GameHost();
        var (service, save) = Start(host, Config(Sound("click"), Sound("rain", 2f)));
        var click = service.Play("click")!;
        // The rain loops, so it would not end by itself during the second stepped below. Its
        // silence can only come from the switch.
        var rain = service.Play("rain", true, 0)!;
        Assert.True(click.IsPlaying && rain.IsPlaying);
        // Drops the start-up messages, so the count of save requests below covers only the two
        // switch calls.
        host.Logs.Clear();

        service.SetSoundToogle(false);
        // The same value again must not ask for another save, which is why exactly one request is
        // expected in the log.
        service.SetSoundToogle(false);
        // The save is requested without force, so it needs some time to pass before the storage
        // holds the new flag.
        host.StepSeconds(1f, Frame);

        Assert.False(click.IsPlaying || rain.IsPlaying);
        Assert.Empty(service.PlayingSounds);
        Assert.Empty(service.LoopingSounds);
        // Both the one-time source and the looping source go back into the same pool.
        Assert.Equal(2, service.PooledSources);
        Assert.Single(host.Logs.Messages(), m => m == "SaveService: Save forceSaveNow=False");
        Assert.Contains("\"is_sound_effects_on\":false", save.Storage(0).Document);

        // Off: nothing plays, and saying so is no error.
        host.Logs.Clear();
        Assert.Null(service.Play("click"));
        service.PlayOneShot("click");
        Assert.Empty(SceneObject.Find("OneShotSource")!.GetComponent<AudioSource>()!.OneShots);
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
        Assert.Empty(host.Logs.Messages(LogLevel.Warning));

        service.SetSoundToogle(true);
        Assert.NotNull(service.Play("click"));
    }

    [Fact]
    public void APlaySetsTheSourceUpFromItsSoundAndReusesFinishedSources()
    {
        using var host = new GameHost();
        var mixer = new AudioMixer("Mixer");
        var effects = mixer.AddGroup("Effects");
        var ui = mixer.AddGroup("Ui");
        var config = Config(Sound("click", 0.1f, 0.4f), Sound("pop", 0.1f), Sound("hit"));
        // The three sounds cover the cases: click has only a volume, pop has its own mixer group
        // and is muted, and hit has a random pitch.
        config.defaultMixerGroup = effects;
        config.soundInfos[1].Group = ui;
        config.soundInfos[1].mute = true;
        config.soundInfos[2].pitchRandomOffset = 0.2f;
        var (service, _) = Start(host, config);

        var click = service.Play("click")!;
        Assert.Same(config.soundInfos[0].audioClip, click.Clip);
        // The click names no group, so it falls back to the default one, and with no pitch offset
        // its pitch stays exactly 1.
        Assert.Equal((effects, false, 0.4f, 256, 1f, false), (click.OutputAudioMixerGroup, click.Mute, click.Volume, click.Priority, click.Pitch, click.Loop));
        var pop = service.Play("pop", true, 0)!;
        Assert.Equal((ui, true, true), (pop.OutputAudioMixerGroup, pop.Mute, pop.Loop));
        // An offset of 0.2 allows a pitch from 0.8 to 1.2. No frame passes in this loop, so all
        // twenty hits are held at once and the pool cannot hand any source back.
        for (var i = 0; i < 20; i++)
        {
            var pitch = service.Play("hit")!.Pitch;
            Assert.InRange(pitch, 0.8f, 1.2f);
        }

        // The click ends after 0.1 s; the frame after, its source is back in the pool and the next play takes it.
        host.StepFrames(7, Frame);
        Assert.DoesNotContain(service.PlayingSounds, s => s.audioSource == click);
        Assert.Contains(pop, service.LoopingSounds.Select(s => s.audioSource));
        var again = service.Play("click")!;
        Assert.Same(click, again);
        // The source's object is named "sound_" plus the id of the sound it plays.
        Assert.Equal("sound_click", again.SceneObject.Name);
    }

    [Fact]
    public void ADelayedPlayStartsAfterItsDelay()
    {
        using var host = new GameHost();
        var (service, _) = Start(host, Config(Sound("click")));

        var source = service.Play("click", false, 0.5f)!;
        // Twenty frames are 0.33 s, short of the 0.5 s delay, and twelve more make 0.53 s. The
        // waiting source is not playing, yet it must not be taken for a finished one and recycled.
        host.StepFrames(20, Frame);
        Assert.False(source.IsPlaying);
        host.StepFrames(12, Frame);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void NonLoopingSoundsLeaveOneVoiceFreeWhileLoopsAreNotLimited()
    {
        using var host = new GameHost();
        // With 4 voices, non-looping sounds may take 3. The fourth click gets null, and the loop
        // is still accepted because it is not held to this limit.
        AudioSettings.RealVoiceCount = 4;
        var (service, _) = Start(host, Config(Sound("click"), Sound("rain")));
        for (var i = 0; i < 3; i++)
            Assert.NotNull(service.Play("click"));
        host.Logs.Clear();

        Assert.Null(service.Play("click"));
        Assert.NotNull(service.Play("rain", true, 0));
        // Being refused for lack of a voice is normal, so it must not be logged as an error.
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void StoppingAnIdStopsEveryOneOfItsSoundsPlayingOrLooping()
    {
        using var host = new GameHost();
        var (service, _) = Start(host, Config(Sound("click"), Sound("rain")));
        service.Play("click");
        service.Play("rain");
        // The plays mix both lists: two plain clicks, one looping click and one rain. Stop has to
        // look through both lists and go on after its first match.
        service.Play("click", true, 0);
        service.Play("click");

        service.Stop("click");

        Assert.Equal(["rain"], service.PlayingSounds.Select(s => s.soundInfo.id));
        Assert.Empty(service.LoopingSounds);
        // The two plain clicks and the looping one are back in the pool, and the rain keeps its
        // source.
        Assert.Equal(3, service.PooledSources);

        // A loop outlives any number of frames until it is stopped.
        var loop = service.Play("rain", true, 0)!;
        // The clip lasts 0.5 s, so 3 s take it through about six rounds.
        host.StepSeconds(3f, Frame);
        Assert.True(loop.IsPlaying);
        Assert.Single(service.LoopingSounds);
        // Stop without an id also ends loops.
        service.Stop();
        Assert.False(loop.IsPlaying);
        Assert.Empty(service.LoopingSounds);
    }

    [Fact]
    public void UnknownIdsAndMissingClipsAreLogged()
    {
        using var host = new GameHost();
        // The config holds a duplicate id with lengths 0.5 s and 3 s, so the length shows which
        // entry was chosen, and a sound that has no clip.
        var (service, _) = Start(host, Config(Sound("click"), Sound("click", 3f), Sound("ghost", direct: false)));

        Assert.Null(service.Play("nope"));
        service.PlayOneShot("nope");
        // Unlike an unknown id, which gives null, a known sound without a clip logs an error but
        // still returns a source.
        var ghost = service.Play("ghost");

        Assert.Equal(
            ["[SoundManager] There is no Sound Info with the given id: nope", "[SoundManager] There is no Sound Info with the given id: nope", "[SoundManager] Sound with Id:ghost not loaded!"],
            host.Logs.Messages(LogLevel.Error));
        // A sound without a clip still takes a source, recycled on the next frame.
        Assert.NotNull(ghost);
        host.Step();
        Assert.Empty(service.PlayingSounds);
        // Of two entries with one id the first is used.
        Assert.Equal(0.5f, service.Play("click")!.Clip!.Length);
    }

    [Fact]
    public void MutingAppliesToLaterPlaysOnly()
    {
        using var host = new GameHost();
        var (service, _) = Start(host, Config(Sound("click")));
        var before = service.Play("click")!;

        service.MuteSound("click", true);
        // An unknown id must pass without an exception.
        service.MuteSound("nope", true);

        // The mute flag is kept with the sound and given to the source when it is played, so a
        // sound that is already running does not change.
        Assert.False(before.Mute);
        Assert.True(service.Play("click")!.Mute);
        // For a one-shot, a muted sound is skipped altogether, so the shared source receives no
        // clip.
        service.PlayOneShot("click");
        Assert.Empty(SceneObject.Find("OneShotSource")!.GetComponent<AudioSource>()!.OneShots);
    }

    [Fact]
    public void AOneShotPlaysTheDirectClipAtPitchOneAndWarnsOfARandomPitch()
    {
        using var host = new GameHost();
        var config = Config(Sound("click", volume: 0.5f));
        config.soundInfos[0].pitchRandomOffset = 0.3f;
        var (service, _) = Start(host, config);
        // One-shots share a single source on a child object of the service, and the tests find it
        // by its name.
        var oneShot = SceneObject.Find("OneShotSource")!.GetComponent<AudioSource>()!;

        service.PlayOneShot("click");

        Assert.Same(service.SceneObject, oneShot.SceneObject.Parent);
        Assert.False(oneShot.PlayOnAwake);
        Assert.Equal([config.soundInfos[0].audioClip!], oneShot.OneShots);
        // The offset of 0.3 is not applied here. The pitch stays at 1 and a warning points to
        // Play, which sets the pitch for each source.
        Assert.Equal(1f, oneShot.Pitch);
        Assert.True(host.Logs.Contains("[SoundManager] SoundInfo click has random pitch offset, need call Play", LogLevel.Warning));
    }

    [Fact]
    public void WithoutAPreloadLabelTheServiceIsLoadedInsideItsLoad()
    {
        using var host = new GameHost();
        var (service, _) = Start(host, Config(Sound("click")), stepToLoad: false);
        var raised = 0;
        // The listener is attached before the first step, because with no label the event is
        // raised inside that very frame.
        service.OnSoundsPreloadComplete += () => raised++;

        host.Step();

        Assert.True(service.IsLoaded);
        Assert.True(service.AllSoundsPreloadComplete);
        Assert.Equal(1, raised);
    }

    private static void RegisterPreload(string label, int frames, params AudioClip[] clips)
    {
        // The clip's name is used both for the address and for finding its sound by id. All clips
        // share the label, so one preload fetches them together.
        foreach (var clip in clips)
        {
            Addressables.Catalog.RegisterAsset("Sounds/" + clip.Name, clip, label);
            Addressables.Catalog.SetLoadFrames("Sounds/" + clip.Name, frames);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APreloadGivesTheLabelledClipsToTheirSounds(bool async)
    {
        using var host = new GameHost();
        // The coin has a matching sound entry, while the stray has none and should be reported and
        // left out.
        RegisterPreload("sounds", 3, new AudioClip("coin", 1f), new AudioClip("stray", 1f));
        var config = Config(Sound("click"), Sound("coin", direct: false));
        config.soundsPreloadLabel = "sounds";
        config._preloadSoundsAsync = async;
        var (service, _) = Start(host, config);
        var raised = 0;
        // Subscribing after Start is early enough, because the load takes 3 frames and only one
        // has run.
        service.OnSoundsPreloadComplete += () => raised++;

        // An asynchronous preload lets the service count as loaded while clips are still coming,
        // whereas the other mode holds IsLoaded back until they have arrived.
        Assert.Equal(async, service.IsLoaded);
        Assert.False(service.AllSoundsPreloadComplete);
        // Before the clip is there, a sound that has only the preloaded clip plays nothing.
        host.Logs.Clear();
        service.Play("coin");
        Assert.True(host.Logs.Contains("[SoundManager] Sound with Id:coin not loaded!", LogLevel.Error));
        // A second preload while one runs is refused.
        service.PreloadSounds();
        Assert.True(host.Logs.Contains("SoundsService preload sounds already in progress!", LogLevel.Error));

        Assert.True(host.StepUntil(() => service.AllSoundsPreloadComplete, 10, Frame));
        Assert.True(service.IsLoaded);
        // One event in total shows that the refused call did not start a second run beside the
        // first.
        Assert.Equal(1, raised);
        Assert.True(host.Logs.Contains("[SoundManager]Preload soundInfo: stray not found! ", LogLevel.Error));
        Assert.Equal("coin", service.Play("coin")!.Clip!.Name);

        // Unloading frees the clips; a new preload loads and hands them over again.
        service.UnloadLoadedSounds();
        // Unloading resets the completion flag, so the wait below really follows the second load
        // instead of returning at once.
        Assert.False(service.AllSoundsPreloadComplete);
        service.PreloadSounds();
        Assert.True(host.StepUntil(() => service.AllSoundsPreloadComplete, 10, Frame));
        Assert.Equal(2, raised);
    }

    [Fact]
    public void FinishedSoundsAreNotRecycledWhileAPreloadRuns()
    {
        using var host = new GameHost();
        // A load of 30 frames leaves plenty of room for the click, which ends after 3.
        RegisterPreload("sounds", 30, new AudioClip("coin", 1f));
        var config = Config(Sound("click", 0.05f), Sound("coin", direct: false));
        config.soundsPreloadLabel = "sounds";
        config._preloadSoundsAsync = true;
        var (service, _) = Start(host, config);

        service.Play("click");
        host.StepFrames(10, Frame);
        // The click ended long ago, but it stays in the list while the preload runs.
        Assert.Single(service.PlayingSounds);

        host.StepUntil(() => service.AllSoundsPreloadComplete, 40, Frame);
        // The step after completion lets the service collect what has finished in the meantime.
        host.Step(Frame);
        Assert.Empty(service.PlayingSounds);
    }

    [Fact]
    public void APreloadThatThrowsStillLetsTheServiceLoadAndPreloadAgain()
    {
        using var host = new GameHost();
        RegisterPreload("sounds", 2, new AudioClip("coin", 1f));
        var config = Config(Sound("coin", direct: false));
        config.soundsPreloadLabel = "sounds";
        var (service, _) = Start(host, config);
        var calls = 0;
        service.OnSoundsPreloadComplete += () =>
        {
            // The counter goes up before the exception is thrown, so the second time the event is
            // raised it passes and calls reaches 2.
            if (++calls == 1)
                throw new InvalidOperationException("listener broke");
        };

        // The listener's exception is logged and must not stop the service from becoming loaded.
        Assert.True(host.StepUntil(() => service.IsLoaded, 10, Frame));
        Assert.Contains(host.Logs.Entries, e => e.Exception?.Message == "listener broke");
        service.PreloadSounds();
        // No refusal here means that the in-progress mark was cleared although the first run ended
        // in an exception.
        Assert.False(host.Logs.Contains("SoundsService preload sounds already in progress!", LogLevel.Error));
        Assert.True(host.StepUntil(() => calls == 2, 10, Frame));
    }

    [Fact]
    public void NumberedSoundIdsDrawRandomlyWithoutRepeatOrInSequence()
    {
        using var host = new GameHost();
        var (service, _) = Start(host, Config(Sound("click")));

        var drawn = Enumerable.Range(0, 3).Select(_ => service.GetSoundIdWithRandomCount("hit", 1, 3)).ToList();
        // Both bounds are included, and three draws from 1 to 3 give each number once. They are
        // sorted because the order is random.
        Assert.Equal(["hit_1", "hit_2", "hit_3"], drawn.Order());

        // The counter wraps from 3 back to 1. After these five calls step_3 would be next, so
        // step_1 below shows that passing true restarts the sequence.
        Assert.Equal(["step_1", "step_2", "step_3", "step_1", "step_2"],
            Enumerable.Range(0, 5).Select(_ => service.GetSoundIdWithSequentialCount("step", 1, 3, false)));
        Assert.Equal("step_1", service.GetSoundIdWithSequentialCount("step", 1, 3, true));
    }

    [Fact]
    public void PitchHelpers()
    {
        using var host = new GameHost();
        // Twelve steps up double the pitch, and zero steps leave it at 1.
        Assert.Equal(2f, SoundUtils.GetPitchNumber(12), 4);
        Assert.Equal(1f, SoundUtils.GetPitchNumber(0));
        // Repeated because the result is random: an offset of 0.1 must stay between 0.9 and 1.1
        // each time.
        for (var i = 0; i < 50; i++)
            Assert.InRange(SoundUtils.GetRandomPitch(0.1f), 0.9f, 1.1f);
    }
}
