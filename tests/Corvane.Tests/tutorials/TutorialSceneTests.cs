/*
 * Checks the scene side of tutorials: binders that match bindings to the running step, blockers
 * that lock interaction, and masks whose frames follow markers on screen. Most tests build a
 * ManagerWorld, place a binder, step the host once, start tutorial "t" and then read the binder,
 * the mediator or the current mask. Mask checks step several more frames first, because the mask
 * is not read right after the start. The blocker tests need no manager and call the blockers
 * directly on a bare host.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.Tutorial;
using Corvane.Tutorial.Components;
using Corvane.Tutorial.Data;
using static Corvane.Tests.Tutorials.ManagerWorld;

namespace Corvane.Tests.Tutorials;

public class TutorialSceneTests
{
    /// <summary>
    /// Binders are placed and tapped at this same point, so a tap here lands on the binder under
    /// test.
    /// </summary>
    private static readonly Vector2 At = new(300, 400);

    /// <summary>
    /// In the first row the binding for the running step names another object, so only the blocking
    /// one for step "other" remains and the button stays locked. In the third the two matches
    /// differ in mask and click, which shows that the later one is used as a whole.
    /// </summary>
    public static TheoryData<string, TutorialSnapData[], bool, string, bool, bool> Bindings => new()
    {
        // case, bindings of a binder on "Target", unlocked, mask id taken, a click moves on, OnTriggerNow moves on
        { "a binding for another object's name is ignored", [Binding("t", "s", objectName: "Other"), Binding("t", "other", blockByTutorial: true)], false, "", false, false },
        { "a binding for its own name applies", [Binding("t", "s", objectName: "Target"), Binding("t", "other", blockByTutorial: true)], true, "main", true, true },
        { "of two matches the later one is used", [Binding("t", "s", mask: "main", click: false), Binding("t", "s", mask: "side")], true, "side", true, true },
        { "a binding that never triggers still unlocks", [Binding("t", "s", disableTriggering: true, blockByTutorial: true)], true, "main", false, false },
        { "without the click trigger only a call moves on", [Binding("t", "s", click: false)], true, "main", false, true },
        { "a binding of another tutorial does nothing", [Binding("u", "s", blockByTutorial: true)], true, "", false, false },
    };

    /// <summary>
    /// Step "next" exists so that moving on can be seen in the snap data. The direct call is tried
    /// only when the tap has not moved on, since otherwise the step is already over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bindings))]
    public void BindersTakeTheLastMatchingBindingOfTheRunningStep(string name, TutorialSnapData[] bindings, bool unlocked, string maskId, bool clickMoves, bool callMoves)
    {
        using var data = new TempFolder();
        using var world = new ManagerWorld(data.Path, Config(TutorialOf("t", Step("s"), Step("next")), TutorialOf("u", Step("s"))));
        var binder = world.Binder("Target", At, bindings);
        world.Host.Step();
        world.Manager.StartTutorial("t");

        // Read with no frame after the start, so the binder must have chosen its binding and set
        // its lock by the time the start returns.
        Assert.True(unlocked == binder.GetComponent<Button>()!.Enabled, name);
        Assert.True(maskId == binder.CurrentSnapData.MaskId, name);
        world.Tap(At);
        // The snap data may be null when no binding applies; the comparison then gives false,
        // which counts as not moved on.
        Assert.True(clickMoves == (world.Mediator.CurrentSnapData?.StepId == "next"), name);
        if (!clickMoves)
        {
            binder.OnTriggerNow();
            Assert.True(callMoves == (world.Mediator.CurrentSnapData?.StepId == "next"), name);
        }
    }

    /// <summary>
    /// The first call ends step "s" and the tutorial goes to "next", for which this binder has no
    /// binding, so the second call must not raise the event again.
    /// </summary>
    [Fact]
    public void ATriggerRaisesTheSceneEventWithItsBindingOnce()
    {
        using var data = new TempFolder();
        using var world = new ManagerWorld(data.Path, Config(TutorialOf("t", Step("s"), Step("next"))));
        var binder = world.Binder("Target", At, Binding("t", "s", mask: "side"));
        var fired = new List<TutorialSnapDataVO>();
        binder.OnTriggered.AddListener(fired.Add);
        world.Host.Step();
        world.Manager.StartTutorial("t");

        binder.OnTriggerNow();
        binder.OnTriggerNow();

        var vo = Assert.Single(fired);
        // The listener receives the values of the binding that fired, including its own mask id.
        Assert.Equal(("t", "s", "side", true), (vo.TutorId, vo.StepId, vo.MaskId, vo.IsActive));
    }

    /// <summary>
    /// The only tutorial has no steps, so everything is complete before the binder exists and no
    /// completion event is left for it to hear. It has to find this out itself.
    /// </summary>
    [Fact]
    public void ABinderPlacedAfterEverythingIsCompleteRemovesItselfASecondAfterItsFirstFrame()
    {
        using var data = new TempFolder();
        using var world = new ManagerWorld(data.Path, Config(TutorialOf("empty")));
        Assert.True(world.Manager.IsTutorialsComplete);
        var binder = world.Binder("Late", At, Binding("empty", "s"));
        var blocker = binder.GetComponent<TutorialButtonBlocker>()!;

        // The binder is still there after 0.9 seconds and gone after 1.1. The blocker is checked
        // after another 1.1, at 2.2 seconds in total.
        world.Host.StepSeconds(0.9f, 0.1f);
        Assert.True(binder);
        world.Host.StepSeconds(0.2f, 0.1f);
        Assert.True(binder == null);
        world.Host.StepSeconds(1.1f, 0.1f);
        Assert.True(blocker == null);
    }

    /// <summary>
    /// The blocking binding for "b" makes the binder want a lock while "a" runs, but the object has
    /// no blocker. Two triggers carry the tutorial from "a" through "b" to "c", and the warning may
    /// appear only once on the way.
    /// </summary>
    [Fact]
    public void ABinderWithoutABlockerWarnsOnceAndStillTriggers()
    {
        using var data = new TempFolder();
        using var world = new ManagerWorld(data.Path, Config(TutorialOf("t", Step("a"), Step("b"), Step("c"))));
        var binder = new SceneObject("Bare").AddComponent<TutorialBinder>(b => b._snapList = [Binding("t", "a"), Binding("t", "b", blockByTutorial: true)]);
        world.Host.Step();

        world.Manager.StartTutorial("t");
        binder.OnTriggerNow();
        binder.OnTriggerNow();

        Assert.Equal("c", world.Mediator.CurrentSnapData!.StepId);
        Assert.Single(world.Host.Logs.Messages(LogLevel.Warning), m => m.Contains("Bare has no blocker", StringComparison.Ordinal));
    }

    /// <summary>
    /// The middle column is searched for the words "main" and "tutorial", so one string can ask for
    /// both cameras.
    /// </summary>
    public static TheoryData<string, string, string> Projections => new()
    {
        // case, cameras present, the one that projects
        { "the registered tutorial camera wins", "tutorial main", "tutorial" },
        { "without one the main camera projects", "main", "main" },
        { "without any camera world points are screen points", "", "" },
    };

    /// <summary>
    /// The expected position is worked out with the camera named by the row and compared with the
    /// frame, once at rest and once after the marker has moved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Projections))]
    public void MaskFramesFollowTheirMarkersThroughTheProjectingCamera(string name, string cameras, string projecting)
    {
        using var data = new TempFolder();
        using var world = new ManagerWorld(data.Path, Config(TutorialOf("t", Step("s", arrow: false))));
        // The two sizes, 10 and 4, project the same marker to different pixels, so following the
        // wrong camera would fail the comparison. Only the main one has the main camera tag; the
        // other is recognised by its component.
        var main = cameras.Contains("main", StringComparison.Ordinal) ? WorldCamera("Main", 10f, "MainCamera") : null;
        var tutorial = cameras.Contains("tutorial", StringComparison.Ordinal) ? WorldCamera("Tutorial", 4f, "Untagged") : null;
        tutorial?.SceneObject.AddComponent<TutorialCamera>();
        world.MaskTemplate("main", "First", "Marker");
        // The binder sits on a world object; its marker is a child named like the second frame.
        var obj = new SceneObject("Piece");
        var marker = new SceneObject("Marker", obj);
        marker.Transform.Position = new Vector3(1, 2, 0);
        obj.AddComponent<TutorialBinder>(b =>
        {
            b._snapList = [Binding("t", "s")];
            b._maskMarker = marker.Transform;
        });
        world.Host.Step();
        world.Manager.StartTutorial("t");
        world.Host.StepFrames(4);

        var mask = world.Mediator.CurrentMask!;
        var frame = mask.GetCustomSnapTarget("Marker")!;
        var first = mask.GetCustomSnapTarget("First")!;
        // The frame is chosen by the marker's name, so "Marker" is shown although "First" comes
        // before it in the template.
        Assert.True(frame.SceneObject.ActiveSelf, name);
        Assert.False(first.SceneObject.ActiveSelf, name);
        var camera = projecting switch { "tutorial" => tutorial, "main" => main, _ => null };
        AssertNear(Screen(camera, marker.Transform.Position), frame.Transform.Position, name);

        marker.Transform.Position = new Vector3(-2, 0.5f, 0);
        // A single frame is enough for the frame to catch up with the moved marker.
        world.Host.Step();
        AssertNear(Screen(camera, marker.Transform.Position), frame.Transform.Position, name + ", moved");
        // The step was configured without an arrow, so the template's arrow stays hidden.
        Assert.False(mask.SceneObject.FindChild("Arrow")!.ActiveSelf);
    }

    /// <summary>
    /// The object's name, "Unnamed", matches neither frame, so the mask falls back to the first and
    /// leaves the second hidden.
    /// </summary>
    [Fact]
    public void AMarkerWithoutAFrameOfItsNameIsFollowedByTheFirstFrameAndTheArrow()
    {
        using var data = new TempFolder();
        using var world = new ManagerWorld(data.Path, Config(TutorialOf("t", Step("s"))));
        world.MaskTemplate("main", "First", "Second");
        var binder = world.Binder("Unnamed", At, Binding("t", "s"));
        world.Host.Step();
        world.Manager.StartTutorial("t");
        world.Host.StepFrames(4);

        var mask = world.Mediator.CurrentMask!;
        var first = mask.GetCustomSnapTarget("First")!;
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.False(mask.GetCustomSnapTarget("Second")!.SceneObject.ActiveSelf);
        AssertNear(At, first.Transform.Position, "first frame");
        var arrow = mask.SceneObject.FindChild("Arrow")!;
        Assert.True(arrow.ActiveSelf);
        // The arrow stands 40 above the frame: with the binder at (300, 400) it is expected at
        // (300, 440).
        AssertNear(At + new Vector2(0, 40), arrow.Transform.Position, "arrow above the frame");
        // The mask image must not take raycasts, or it would catch the taps meant for the object
        // beneath it.
        Assert.False(mask.GetComponentInChildren<Image>()!.RaycastTarget);
        Assert.Same(binder.Transform, Assert.Single(mask.TriggersToSnap));
    }

    /// <summary>
    /// A mask is shown, but the binding asks for "main" while the only template is registered as
    /// "side", so the binder's marker must not be attached to it.
    /// </summary>
    [Fact]
    public void AMaskOfAnotherIdTakesNoMarker()
    {
        using var data = new TempFolder();
        using var world = new ManagerWorld(data.Path, Config(TutorialOf("t", Step("s"))));
        world.MaskTemplate("side", "First");
        world.Binder("B", At, Binding("t", "s", mask: "main"));
        world.Host.Step();
        world.Manager.StartTutorial("t");
        world.Host.StepFrames(4);

        Assert.Empty(world.Mediator.CurrentMask!.TriggersToSnap);
    }

    /// <summary>
    /// "custom" has no arm of its own in the switch below and is handled by the default one.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "button", "canvas group", "collider", "graphic", "physics raycaster", "custom" };

    /// <summary>
    /// Each kind yields a blocker and a function telling whether the object is open, so one lock
    /// and unlock sequence serves all of them. The canvas group starts with Interactable off, yet
    /// must have it on after unlocking.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blockers))]
    public void BlockersLockAndUnlockTheirOwnKindOfInteraction(string kind)
    {
        using var host = new GameHost();
        var obj = new SceneObject("Locked");
        // The custom blocker changes no component and only raises its events, so it counts as open
        // when the last entry is "unlock".
        var custom = new List<string>();
        (BaseTutorialBlocker Blocker, Func<bool> Open) made = kind switch
        {
            "button" => With(obj.AddComponent<Button>(), b => b.Enabled, obj.AddComponent<TutorialButtonBlocker>()),
            "canvas group" => With(obj.AddComponent<CanvasGroup>(g => g.Interactable = false), g => g.BlocksRaycasts && g.Interactable, obj.AddComponent<TutorialCanvasGroupBlocker>()),
            "collider" => With(obj.AddComponent<BoxCollider>(), c => c.Enabled, obj.AddComponent<TutorialColliderBlocker>()),
            "graphic" => With(obj.AddComponent<Image>(), g => g.RaycastTarget, obj.AddComponent<TutorialGraphicBlocker>()),
            "physics raycaster" => With(obj.AddComponent<PhysicsRaycaster>(), r => r.Enabled, obj.AddComponent<TutorialPhysicsRaycasterBlocker>()),
            _ => (obj.AddComponent<TutorialCustomBlocker>(b =>
            {
                b.OnLockObject.AddListener(() => custom.Add("lock"));
                b.OnUnlockObject.AddListener(() => custom.Add("unlock"));
            }), () => custom.LastOrDefault() == "unlock"),
        };

        made.Blocker.Activate();
        Assert.False(made.Open());
        made.Blocker.Deactivate();
        Assert.True(made.Open());

        // Arguments are evaluated from left to right, so the target component is on the object
        // before its blocker is added. The returned function reads the target anew at each call
        // and so sees the current state.
        static (BaseTutorialBlocker, Func<bool>) With<T>(T target, Func<T, bool> open, BaseTutorialBlocker blocker) => (blocker, () => open(target));
    }

    /// <summary>
    /// Locking works through BlocksRaycasts alone as far as seen here; Interactable was off before
    /// and is still off afterwards.
    /// </summary>
    [Fact]
    public void ALockedCanvasGroupKeepsItsInteractableFlag()
    {
        using var host = new GameHost();
        var obj = new SceneObject("Group");
        var group = obj.AddComponent<CanvasGroup>(g => g.Interactable = false);
        obj.AddComponent<TutorialCanvasGroupBlocker>().Activate();
        Assert.False(group.BlocksRaycasts);
        Assert.False(group.Interactable);
    }

    /// <summary>
    /// The camera stands at z -10, in front of the markers at z 0, and is orthographic, so its size
    /// decides how far apart points appear on screen.
    /// </summary>
    private static Camera WorldCamera(string name, float size, string tag)
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.Position = new Vector3(0, 0, -10);
        return obj.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = size;
        });
    }

    /// <summary>
    /// A null camera is passed on as it is, which covers the row without any camera.
    /// </summary>
    private static Vector2 Screen(Camera? camera, Vector3 world) => RectTransformUtility.WorldToScreenPoint(camera, world);

    /// <summary>
    /// Z is ignored and a distance below 0.01 is accepted, which leaves room for rounding in the
    /// projection.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector3 actual, string name) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 0.01f, name + ": expected " + expected + ", was " + actual);
}
