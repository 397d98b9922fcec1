/*
 * Checks counted touch locking by driving the static calls of UITouchBlockerHandler and comparing
 * what they leave behind. Each test makes a World, which owns the GameHost, the overlay and
 * spinner objects and the list of events heard, and which folds all of it into one State string.
 * The host is a field initializer, so it exists before the constructor makes scene objects. A
 * World can also be made without a handler, for locks that come before the handler exists.
 */
using Corvane.Engine;

namespace Corvane.Tests.Framework.Device;

public class TouchLockTests
{
    private sealed class World : IDisposable
    {
        public readonly GameHost Host = new();
        public readonly SceneObject Overlay;
        public readonly SceneObject Spinner;
        public readonly List<string> Events = [];

        public World(bool createHandler = true)
        {
            Overlay = new SceneObject("Overlay", active: false);
            Spinner = new SceneObject("Spinner", active: false);
            if (createHandler)
                CreateHandler();
        }

        /// <summary>
        /// The listeners are bound only after the component is added, because binding without a
        /// handler logs an error instead.
        /// </summary>
        public void CreateHandler()
        {
            new SceneObject("TouchBlocker").AddComponent<UITouchBlockerHandler>(h =>
            {
                h._touchLockOverlay = Overlay;
                h._lockerSpinner = Spinner;
            });
            UITouchBlockerHandler.BindOnTouchLockEvent(() => Events.Add("lock"));
            UITouchBlockerHandler.BindOnTouchUnlockEvent(() => Events.Add("unlock"));
        }

        /// <summary>
        /// Reads as active locks/spinner locks, then the two objects' own active flags, then the
        /// events in order: "1/0 overlay=1 spinner=0 [lock]" is one plain lock still held.
        /// </summary>
        public string State => $"{UITouchBlockerHandler.ActiveLockCount}/{UITouchBlockerHandler.LockWithSpinnerCount} " +
            $"overlay={(Overlay.ActiveSelf ? 1 : 0)} spinner={(Spinner.ActiveSelf ? 1 : 0)} [{string.Join(",", Events)}]";

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// In "LLU" the count goes 1, 2, 1, so the overlay stays and only the first lock raised an
    /// event. In "SU" a plain unlock takes the last lock, and the spinner count drops to zero with
    /// it.
    /// </summary>
    public static TheoryData<string, string> Sequences => new()
    {
        // L lock, U unlock, S spinner lock, X spinner unlock; the state after the whole sequence
        { "LLU", "1/0 overlay=1 spinner=0 [lock]" },
        { "LLUU", "0/0 overlay=0 spinner=0 [lock,unlock]" },
        { "U", "0/0 overlay=0 spinner=0 [unlock]" },
        { "S", "1/1 overlay=1 spinner=1 [lock]" },
        { "SX", "0/0 overlay=0 spinner=0 [lock,unlock]" },
        { "SU", "0/0 overlay=0 spinner=0 [lock,unlock]" },
        { "SSX", "1/1 overlay=1 spinner=1 [lock]" },
        { "LSX", "1/0 overlay=1 spinner=0 [lock]" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void LocksAreCountedAndTheLastUnlockReleasesOverlayAndSpinner(string sequence, string expected)
    {
        using var world = new World();
        foreach (var step in sequence)
        {
            switch (step)
            {
                case 'L': UITouchBlockerHandler.LockTouch("test"); break;
                case 'U': UITouchBlockerHandler.UnlockTouch(null); break;
                case 'S': UITouchBlockerHandler.LockTouchBySpinner("spin"); break;
                case 'X': UITouchBlockerHandler.UnlockTouchBySpinner("spin"); break;
            }
        }
        Assert.Equal(expected, world.State);
        Assert.Equal(world.Overlay.ActiveSelf, UITouchBlockerHandler.TouchLocked);
    }

    /// <summary>
    /// The log shows the raw count of -1, while the count read afterwards is already 0.
    /// </summary>
    [Fact]
    public void AnUnlockWithoutALockClampsWarnsAndStillReportsUnlocked()
    {
        using var world = new World();
        UITouchBlockerHandler.UnlockTouch("nowhere");
        var messages = world.Host.Logs.Messages().ToList();
        Assert.Contains("UITouchBlocker: Touch UnLock! place: nowhere count: -1", messages);
        Assert.True(world.Host.Logs.Contains("UITouchBlocker: Touch lock count bellow zero : -1", LogLevel.Warning));
        Assert.Contains("UITouchBlocker: Touch UnLocked!", messages);
        Assert.Equal(0, UITouchBlockerHandler.ActiveLockCount);
    }

    /// <summary>
    /// The lock count outlives the lack of a handler, so a new one shows overlay and spinner at
    /// once. The event list stays empty because the lock came before the listeners were bound.
    /// </summary>
    [Fact]
    public void LocksTakenBeforeTheHandlerExistsAreHonoured()
    {
        using var world = new World(createHandler: false);
        UITouchBlockerHandler.BindOnTouchLockEvent(() => { });
        Assert.True(world.Host.Logs.Contains("TouchBlocker not setup", LogLevel.Error));
        UITouchBlockerHandler.LockTouchBySpinner(null);
        Assert.True(world.Host.Logs.Contains("UITouchBlocker: Touch Lock! count: 1"));
        world.CreateHandler();
        Assert.Equal("1/1 overlay=1 spinner=1 []", world.State);
    }
}
