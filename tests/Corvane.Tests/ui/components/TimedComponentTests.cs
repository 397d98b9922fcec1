/*
 * Checks small scene components whose effect depends on time, the running platform or a scene
 * load. A test makes a GameHost, adds the component with its fields set in the AddComponent
 * callback, moves the host on by explicit frame lengths and then reads a transform or ActiveSelf.
 * Setting the host clock's TimeScale to 0 separates components that run on real time from those
 * that run on game time. DeltaAngle is a static function and is tested without a host.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.UI;

namespace Corvane.Tests.UI.Components;

public class TimedComponentTests
{
    /// <summary>
    /// The same flag works in opposite directions. At time scale 0 a follower with unscaledTime
    /// false still moves and one with true stands, while the rotator does the reverse; at scale 1
    /// both move whatever the flag. Making the two components agree would break the first two rows.
    /// </summary>
    [Theory]
    // flag set, time scale, whether the follower moves / the rotator turns
    [InlineData(false, 0f, true, false)]
    [InlineData(true, 0f, false, true)]
    [InlineData(false, 1f, true, true)]
    [InlineData(true, 1f, true, true)]
    public void FollowerAndRotatorUseOppositeClocksForTheirFlag(bool flag, float timeScale, bool follows, bool turns)
    {
        using var host = new GameHost();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(10, 0, 0);
        var follower = new SceneObject("Follower").AddComponent<FollowTarget>(f =>
        {
            f.target = target;
            f.lerpTime = 1f;
            f.unscaledTime = flag;
        });
        var rotator = new SceneObject("Rotator").AddComponent<Rotator>(r =>
        {
            r.yspeed = 90f;
            r.unscaledTime = flag;
        });
        host.Clock.TimeScale = timeScale;

        host.StepFrames(10, 0.05f);

        // Ten frames of 0.05 s give half a second, enough for a running component to pass these
        // thresholds, which stand above rounding noise near zero.
        Assert.Equal(follows, follower.Transform.Position.X > 0.1f);
        Assert.Equal(turns, MathF.Abs(FollowRotationToTarget.Heading(rotator.Transform.Rotation)) > 1f);
    }

    [Fact]
    public void FollowTargetJumpsWithoutLerpAndKeepsUnfollowedAxes()
    {
        using var host = new GameHost();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(3, 4, 5);
        var follower = new SceneObject("Follower").AddComponent<FollowTarget>(f =>
        {
            f.target = target;
            f.FollowY = false;
        });
        // A follower that copied the target's height would end at Y 4 instead of -1, while X and Z
        // must reach 3 and 5 in a single frame.
        follower.Transform.Position = new Vector3(0, -1, 0);

        host.Step();

        Assert.Equal(new Vector3(3, -1, 5), follower.Transform.Position);
    }

    /// <summary>
    /// An offset of 25° is already inside the 30° snap range, so the follower must not turn at all;
    /// from 90° it turns until at most 30° remain. The lower bound of 0 also rules out turning past
    /// the target.
    /// </summary>
    [Theory]
    [InlineData(25f, 25f)]
    [InlineData(90f, 30f)]
    public void FollowRotationTurnsUntilWithinSnap(float offDegrees, float maxRemaining)
    {
        using var host = new GameHost();
        var heading = new SceneObject("Heading");
        heading.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, offDegrees * MathF.PI / 180f);
        var follower = new SceneObject("Follower").AddComponent<FollowRotationToTarget>(f => f.targetRotation = heading);

        host.StepSeconds(5f);

        var remaining = FollowRotationToTarget.DeltaAngle(FollowRotationToTarget.Heading(follower.Transform.Rotation), offDegrees);
        Assert.InRange(remaining, 0f, maxRemaining + 0.01f);
        if (offDegrees <= 30f)
            Assert.Equal(offDegrees, remaining, 0.01f);
    }

    /// <summary>
    /// In the first row -170 - 170 is -340, and a full turn added gives 20. A half turn, equally
    /// long both ways, comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 20f)]
    [InlineData(-170f, 170f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(10f, 10f, 0f)]
    public void DeltaAngleIsShortestSigned(float from, float to, float expected) =>
        Assert.Equal(expected, FollowRotationToTarget.DeltaAngle(from, to), 0.001f);

    [Fact]
    public void SetActiveByTimeShowsAfterOneRealSecondWhilePaused()
    {
        using var host = new GameHost();
        var obj = new SceneObject("Delayed");
        obj.AddComponent<SetActiveByTime>();
        host.Clock.TimeScale = 0f;

        // The first frame hides the object, and the timer must go on counting although its own
        // object is now inactive. At 0.1 + 0.8 = 0.9 s it is still hidden; at 1.1 s the second has
        // passed, with game time stopped throughout.
        host.Step(0.1f);
        Assert.False(obj.ActiveSelf);
        host.StepSeconds(0.8f, 0.1f);
        Assert.False(obj.ActiveSelf);
        host.StepSeconds(0.2f, 0.1f);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void SetActiveByTimeHidesAfterDelayAndStopsWhenDestroyed()
    {
        using var host = new GameHost();
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<SetActiveByTime>(s =>
        {
            s._setActive = false;
            s._ignoreTimeScale = false;
        });
        var gone = new SceneObject("Gone");
        var goneTimer = gone.AddComponent<SetActiveByTime>();

        host.Step(0.1f);
        Assert.True(hidden.ActiveSelf);
        // The frame before this has already hidden "Gone", which waits to be shown. Destroying the
        // timer component must cancel that, so the object stays inactive past the one-second
        // delay.
        EngineObject.Destroy(goneTimer);
        host.StepSeconds(1.1f, 0.1f);

        Assert.False(hidden.ActiveSelf);
        Assert.False(gone.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ActiveTargetByTimeSwitchesTargetOnGameTime(bool deactivate, bool expected)
    {
        using var host = new GameHost();
        var target = new SceneObject("Target", active: !expected);
        new SceneObject("Timer").AddComponent<ActiveTargetByTime>(a =>
        {
            a.TargetObject = target;
            a.activateOnTime = 0.5f;
            a.deactivate = deactivate;
        });
        host.Clock.TimeScale = 0f;
        // A full real second is twice the 0.5 s delay, yet the target must not switch while game
        // time stands still. The 0.6 s stepped afterwards at scale 1 then crosses the delay.
        host.StepSeconds(1f, 0.1f);
        Assert.Equal(!expected, target.ActiveSelf);

        host.Clock.TimeScale = 1f;
        host.StepSeconds(0.6f, 0.1f);
        Assert.Equal(expected, target.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void DeactivatorSetsActivityOnFirstFrame(bool deactiveOnStart, bool expected)
    {
        using var host = new GameHost();
        var obj = new SceneObject("Obj");
        obj.AddComponent<Deactivator>(d => d.deactiveOnStart = deactiveOnStart);
        host.Step();
        Assert.Equal(expected, obj.ActiveSelf);
    }

    [Fact]
    public void DontDestroyKeepsObjectAcrossSceneLoads()
    {
        using var host = new GameHost();
        host.Scenes.SetBuildList([new SceneDefinition("A", _ => { }), new SceneDefinition("B", _ => { })]);
        SceneManager.LoadScene(0);
        var kept = new SceneObject("Kept");
        kept.AddComponent<DontDestroy>();
        var dropped = new SceneObject("Dropped");
        // The component gets a frame to act before the next load. The checks follow LoadScene
        // without another frame, so the unmarked object must be gone when that call returns.
        host.Step();

        SceneManager.LoadScene(1);

        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
    }

    /// <summary>
    /// The object stays active when "the platform is listed" equals the flag. With Android listed
    /// and the flag false, Android gives false and IPhonePlayer gives true.
    /// </summary>
    [Theory]
    [InlineData(true, RuntimePlatform.Android, true)]
    [InlineData(true, RuntimePlatform.IPhonePlayer, false)]
    [InlineData(false, RuntimePlatform.Android, false)]
    [InlineData(false, RuntimePlatform.IPhonePlayer, true)]
    public void ActiveByPlatformKeepsObjectWhereItBelongs(bool onListed, RuntimePlatform running, bool expected)
    {
        using var host = new GameHost(new HostOptions { Platform = running });
        var obj = new SceneObject("PlatformOnly");
        obj.AddComponent<ActiveByPlatform>(a =>
        {
            a.activateOnThisPlatforms = onListed;
            a.platforms = [RuntimePlatform.Android];
        });
        host.Step();
        Assert.Equal(expected, obj.ActiveSelf);
    }
}
