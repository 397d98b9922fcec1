/*
 * Tests named triggers that move an audio mixer between two snapshots, directly and through the
 * sound service. A trigger looks up its entry, starts a timed transition and may schedule a
 * return, which is itself looked up by name in a second table. Time is advanced by stepping the
 * host, so the step lengths in the tests depend on the durations set in the Mixer helper.
 */
using Corvane.Engine;
using Corvane.Engine.Audio;

namespace Corvane.Tests.Framework.Sound;

public class MixerSnapshotsTests
{
    private sealed class Mixer
    {
        public readonly AudioMixer Audio = new("Mixer");
        public readonly AudioMixerSnapshot Normal;
        public readonly AudioMixerSnapshot Muffled;
        public readonly MixerSnapshotsTriggersManager Triggers;

        public Mixer(string revertTrigger)
        {
            Normal = Audio.AddSnapshot("Normal", new Dictionary<string, float> { ["Cutoff"] = 22000 });
            Muffled = Audio.AddSnapshot("Muffled", new Dictionary<string, float> { ["Cutoff"] = 800 });
            // "popup" reaches Muffled in 0.5 seconds and, 2 seconds on, fires the given revert
            // trigger. Only "back" has an entry in the revert table, leading to Normal in 0.25
            // seconds.
            Triggers = new MixerSnapshotsTriggersManager
            {
                _triggersData = [new MixerSnapshotData { triggerEvent = "popup", Snapshot = Muffled, timeToReach = 0.5f, revertTrigger = revertTrigger, delayToRevert = 2f }],
                _revertTriggersData = [new BaseMixerSnapshotData { triggerEvent = "back", Snapshot = Normal, timeToReach = 0.25f }],
            };
        }

        /// <summary>
        /// NaN for a missing parameter makes the comparisons fail instead of passing on a default
        /// number.
        /// </summary>
        public float Cutoff => Audio.GetFloat("Cutoff", out var v) ? v : float.NaN;
    }

    [Fact]
    public void ATriggerMovesToItsSnapshotAndReturnsAfterItsDelayOnRealTime()
    {
        using var host = new GameHost();
        var mixer = new Mixer("back");
        // Scaled time stands still from here, so transitions and delays that used it would never
        // finish.
        Time.TimeScale = 0;

        mixer.Triggers.Trigger("popup");
        // 0.6 seconds covers the 0.5 second transition but stays short of the 2 second delay.
        host.StepSeconds(0.6f, 0.1f);
        Assert.Same(mixer.Muffled, mixer.Audio.CurrentSnapshot);
        Assert.Equal(800, mixer.Cutoff);

        // The total is now 2.2 seconds, so the return has begun; the 0.3 seconds after it cover
        // its 0.25 second transition.
        host.StepSeconds(1.6f, 0.1f);
        Assert.Same(mixer.Normal, mixer.Audio.CurrentSnapshot);
        host.StepSeconds(0.3f, 0.1f);
        Assert.Equal(22000, mixer.Cutoff);
    }

    [Fact]
    public void AReturnThatNamesNoEntryNeverComesAndUnknownTriggersDoNothing()
    {
        using var host = new GameHost();
        var mixer = new Mixer("nowhere");

        mixer.Triggers.Trigger("unknown");
        // Normal is current without any trigger, so the unknown name changed nothing.
        Assert.Same(mixer.Normal, mixer.Audio.CurrentSnapshot);
        mixer.Triggers.Trigger("popup");
        host.StepSeconds(5f, 0.1f);

        Assert.Same(mixer.Muffled, mixer.Audio.CurrentSnapshot);
        // Calling the return by hand still works after the scheduled one led nowhere.
        mixer.Triggers.RevertTrigger("back");
        Assert.Same(mixer.Normal, mixer.Audio.CurrentSnapshot);
    }

    [Fact]
    public void TheSoundServiceForwardsItsSnapshotOperationsWhenATableIsConfigured()
    {
        using var host = new GameHost();
        var mixer = new Mixer("");
        Resources.Register("ServiceConfigs/SoundService", new SoundServiceConfig { snapshotsTriggersManager = mixer.Triggers });
        var sounds = new SceneObject("SoundService").AddComponent<SoundService>();
        host.Step();

        sounds.TriggerSnapshot("popup");
        Assert.Same(mixer.Muffled, mixer.Audio.CurrentSnapshot);
        sounds.RevertTriggerSnapshot("back");
        Assert.Same(mixer.Normal, mixer.Audio.CurrentSnapshot);

        // Registered under the same name, this configuration has no trigger table. It takes a new
        // service to load it, and triggering there must neither throw nor move the mixer from
        // Normal.
        Resources.Register("ServiceConfigs/SoundService", new SoundServiceConfig());
        var bare = new SceneObject("BareSounds").AddComponent<SoundService>();
        host.Step();
        bare.TriggerSnapshot("popup");
        Assert.Same(mixer.Normal, mixer.Audio.CurrentSnapshot);
    }
}
