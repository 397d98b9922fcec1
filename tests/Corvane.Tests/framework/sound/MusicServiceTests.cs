/*
 * Tests MusicService and MusicToggleButton inside a simulated GameHost whose time moves only when
 * a test steps it. Config registers the address tracks and builds the playlists, Start puts the
 * service in a scene and runs its first frame, and Heard then steps the host and records which
 * clips begin. The host has to exist before Config and Start run, because they register into
 * static catalogs and create scene objects. The on/off switch is checked through Preferences,
 * which both the service and the button go through.
 */
using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.Assets;
using Corvane.Engine.Audio;

namespace Corvane.Tests.Framework.Sound;

public class MusicServiceTests
{
    /// <summary>
    /// At 60 steps a second a 0.25 s track lasts about 15 steps, which the listening times in the
    /// tests are based on.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Three address tracks of 0.25 s each, loaded in 2 frames, and one playlist of direct clips.</summary>
    private static MusicServiceConfig Config(bool random = false, string auto = "")
    {
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop so that each factory lambda captures its own name.
            // Capturing i instead would give all three clips the loop's final value, 3.
            var name = "track" + i;
            Addressables.Catalog.RegisterAsset("Music/" + name, () => new AudioClip(name, 0.25f));
            Addressables.Catalog.SetLoadFrames("Music/" + name, 2);
        }
        // The playlist arrays hold indices into the tracks, so Direct with [1, 0] plays "b" before
        // "a". Main goes through addresses and has to load, while Direct has its clips at hand.
        return new MusicServiceConfig
        {
            AutoStartedPlaylistName = auto,
            Playlists =
            [
                new MusicPlaylist { Name = "Main", trackClipAddresses = ["Music/track0", "Music/track1", "Music/track2"], playlist = [0, 1, 2], randomOrder = random },
                new MusicPlaylist { Name = "Direct", tracks = [new AudioClip("a", 0.25f), new AudioClip("b", 0.25f)], playlist = [1, 0] },
            ],
        };
    }

    private static MusicService Start(GameHost host, MusicServiceConfig config)
    {
        // The config is registered before the service is added, and the AudioSource is put on the
        // same object first, so both are in place when the single step runs the service's
        // start-up.
        Resources.Register("ServiceConfigs/MusicService", config);
        var obj = new SceneObject("MusicService");
        obj.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var service = obj.AddComponent<MusicService>();
        host.Step(Frame);
        return service;
    }

    /// <summary>Steps the given seconds and gives each track in the order it started playing.</summary>
    private static List<string> Heard(GameHost host, MusicService music, float seconds)
    {
        var heard = new List<string>();
        // Holds the state of the previous step. It begins as not playing, so a track that is
        // already running when listening begins is counted as a start at the first step.
        var (wasPlaying, lastClip, lastTime) = (false, (AudioClip?)null, 0f);
        for (var t = 0f; t < seconds; t += Frame)
        {
            host.Step(Frame);
            var source = music.Source!;
            // A track that ends and the next that starts can fall in one frame: a new clip or a rewound one is a start.
            if (source.IsPlaying && (!wasPlaying || source.Clip != lastClip || source.Time < lastTime))
                heard.Add(source.Clip!.Name);
            (wasPlaying, lastClip, lastTime) = (source.IsPlaying, source.Clip, source.Time);
        }
        return heard;
    }

    [Fact]
    public void AnOrderedPlaylistWithoutCallbackWrapsAround()
    {
        // Six tracks of 0.25 s take 1.5 s and three first loads of 2 frames add about 0.1 s, so
        // the seventh start falls just inside the 1.7 s. Take(7) ignores anything after it.
        using var host = new GameHost();
        var music = Start(host, Config(auto: "Main"));

        Assert.True(music.IsLoaded);
        Assert.Equal(["track0", "track1", "track2", "track0", "track1", "track2", "track0"], Heard(host, music, 1.7f).Take(7));
        Assert.True(host.Logs.Contains("MusicManager: playlist Main clip with address:Music/track0 loaded."));
    }

    [Fact]
    public void AnOrderedPlaylistWithCallbackPausesAfterItsLastTrackAndCallsOnce()
    {
        using var host = new GameHost();
        var music = Start(host, Config());
        var ended = 0;
        music.StartPlaylist("Main", () => ended++);

        // Without the pause, 2 s would be long enough for the list to wrap round and show track0
        // again.
        Assert.Equal(["track0", "track1", "track2"], Heard(host, music, 2f));
        Assert.Equal(1, ended);

        // Still the current playlist: starting it again does nothing.
        music.StartPlaylist("Main", () => ended += 10);
        // A restart would show up as a heard track, and a replaced callback that ran would bring
        // the count to 11.
        Assert.Empty(Heard(host, music, 0.5f));
        Assert.Equal(1, ended);
    }

    [Fact]
    public void StartingTheCurrentPlaylistAgainKeepsItsTrackAndCallback()
    {
        using var host = new GameHost();
        var music = Start(host, Config());
        var calls = new List<string>();
        music.StartPlaylist("Direct", () => calls.Add("first"));
        host.Step(Frame);
        // Index 1 comes first in Direct, and its clip needs no load, so "b" is in the source after
        // one step.
        Assert.Equal("b", music.Source!.Clip!.Name);

        music.StartPlaylist("Direct", () => calls.Add("second"));
        // Only the stepping matters here. Both clips together last 0.5 s, so 1 s runs past the end
        // of the list and fires whichever callback was kept.
        Heard(host, music, 1f);

        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void AnUnknownPlaylistIsLoggedAndTheCurrentOneStays()
    {
        using var host = new GameHost();
        var music = Start(host, Config(auto: "Direct"));

        // The failed lookup must happen before the current playlist is let go, otherwise a wrong
        // name would silence the music.
        music.StartPlaylist("Nope", null);

        Assert.True(host.Logs.Contains("MusicManager : playlist Nope not found", LogLevel.Error));
        Assert.Equal("Direct", music.CurrentPlaylist!.Name);
    }

    [Fact]
    public void PlayWhileATrackLoadsWaitsForTheLoad()
    {
        using var host = new GameHost();
        var music = Start(host, Config());
        music.StartPlaylist("Main", null);

        // Play comes while track0 is still in its 2-frame load, so there is nothing to start yet.
        // The request has to be remembered, since no second Play follows the two steps.
        music.Play();
        Assert.False(music.Source!.IsPlaying);
        host.StepFrames(2, Frame);

        Assert.True(music.Source.IsPlaying);
        Assert.Equal("track0", music.Source.Clip!.Name);
    }

    [Theory]
    // whether the playlist starts with the service, or is started by the game with an end callback
    [InlineData(true)]
    [InlineData(false)]
    public void MusicSwitchedOffAtStartIsSilentAndDoesNotRunThroughTheTracks(bool autoStarted)
    {
        using var host = new GameHost();
        // The stored value is inverted: 1 means music off and 0 means music on.
        Preferences.SetInt(MusicService.PREF_KEY, 1);
        var music = Start(host, Config(auto: autoStarted ? "Main" : ""));
        var ended = 0;
        if (!autoStarted)
            music.StartPlaylist("Main", () => ended++);

        Assert.False(music.IsMusicToggle());
        // One second is enough for about four tracks. Silence alone would not prove much, so the
        // next checks also expect that the position stayed at 0, the end callback did not run and
        // track1 was not loaded.
        Assert.Empty(Heard(host, music, 1f));
        Assert.Equal(0, music.Position);
        Assert.Equal(0, ended);
        Assert.False(host.Logs.ContainsStart("MusicManager: playlist Main clip with address:Music/track1"));

        music.SetMusicToogle(true);

        // The fallback of -1 tells a stored 0 from a value that was not written at all.
        Assert.Equal(0, Preferences.GetInt(MusicService.PREF_KEY, -1));
        // No step lies between the switch and this check, so track0 must have been loaded during
        // the silence and start within the call.
        Assert.True(music.Source!.IsPlaying);
        Assert.Equal("track0", music.Source.Clip!.Name);
        music.SetMusicToogle(false);
        Assert.Equal(1, Preferences.GetInt(MusicService.PREF_KEY, -1));
        Assert.Empty(Heard(host, music, 1f));
    }

    [Fact]
    public void ARandomPlaylistMayRepeatATrack()
    {
        using var host = new GameHost();
        // A fixed seed makes the drawn order the same on each run, so the repeat expected below
        // does not depend on luck.
        EngineRandom.InitState(7);
        var music = Start(host, Config(random: true, auto: "Main"));

        var heard = Heard(host, music, 8f);

        Assert.True(heard.Count > 20);
        // Pairs each track with the one after it. A repeat keeps the same clip in the source, so
        // Heard notices it only by the time jumping back.
        Assert.Contains(heard.Zip(heard.Skip(1)), p => p.First == p.Second);
        Assert.Equal(["track0", "track1", "track2"], heard.Distinct().Order());
    }

    [Fact]
    public void ATrackThatDoesNotLoadIsNotKeptAndThePlaylistMovesOn()
    {
        using var host = new GameHost();
        var config = Config(auto: "");
        // Set after Config, which registers the address, and before Start, so the failure is in
        // place when the playlist asks for track1.
        Addressables.Catalog.SetFailure("Music/track1", new IOException("gone"));
        var music = Start(host, config);
        music.StartPlaylist("Main", null);

        var heard = Heard(host, music, 1.2f);

        Assert.Equal(["track0", "track2", "track0"], heard.Take(3));
        // Only the handle of a successful load stays in the dictionary. Keeping the failed one
        // would leave an entry without a usable clip for the next round.
        Assert.False(config.Playlists[0].clipHandles!.ContainsKey("Music/track1"));
        Assert.True(config.Playlists[0].clipHandles!.ContainsKey("Music/track2"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheToggleShowsAndFlipsTheMusicSwitch(int stored, bool shown)
    {
        using var host = new GameHost();
        Preferences.SetInt(MusicService.PREF_KEY, stored);
        // The service starts before the button is created, because a button that finds no service
        // hides itself.
        Start(host, Config());
        var obj = new SceneObject("MusicToggle");
        var controller = new AnimatorController("Toggle").AddParameter("BtnState", AnimatorParameterType.Bool);
        controller.AddState("Idle", 1f, loop: true);
        var animator = obj.AddComponent<Animator>(a => a.Controller = controller);
        var toggle = obj.AddComponent<MusicToggleButton>(t => t._animator = animator);
        host.Step();
        Assert.Equal((shown, shown), (toggle.IsEnabled, animator.GetBool("BtnState")));

        toggle.OnToggle();

        Assert.Equal((!shown, !shown), (toggle.IsEnabled, animator.GetBool("BtnState")));
        // The stored value is the reverse of the new state: a button that showed on (true) is now
        // off, so 1 is expected.
        Assert.Equal(shown ? 1 : 0, Preferences.GetInt(MusicService.PREF_KEY, -1));
    }

    [Fact]
    public void TheToggleHidesWithoutAMusicService()
    {
        using var host = new GameHost();
        var obj = new SceneObject("MusicToggle");
        obj.AddComponent<MusicToggleButton>();
        // With no service registered, the button deactivates its own scene object on its first
        // frame.
        host.Step();
        Assert.False(obj.ActiveSelf);
    }
}
