/*
 * Covers two sides of tutorial views: how step views are loaded, shared, hidden and destroyed, and
 * how a view with a mask animates it. The first group runs one tutorial T in a ContentWorld, shows
 * a step, steps frames so that its view can load, and then inspects the live views, the references
 * held by the steps and CountingView's tally. The second group needs no service: it assembles a
 * view by hand on a bare host and advances time to compare alpha, size and position around a
 * tween.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.TutorialContent;
using Corvane.UI;
using static Corvane.Tests.Tutorials.ContentWorld;

namespace Corvane.Tests.Tutorials;

public class TutorialContentViewTests
{
    private static ContentWorld World(TempFolder data, params TutorialStepData[] steps) =>
        new(data.Path, true, () => [Template("T", steps)]);

    /// <summary>
    /// Completing a moves on to b, which names the same view. The existing object must be handed to
    /// b without being destroyed first: one creation, two Shows entries, and the same instance on
    /// step index 1.
    /// </summary>
    [Fact]
    public void AViewSharedWithTheAutoNextStepStaysUpAndIsReused()
    {
        using var data = new TempFolder();
        using var world = World(data, Step("a", "V1", autoNext: true), Step("b", "V1"), Step("c"));
        world.Service.ShowTutorial("T");
        world.Host.StepFrames(2);
        var view = Assert.Single(world.Views);

        world.Service.CompleteTutorial("T", "a");
        world.Host.StepFrames(2);

        Assert.Same(view, Assert.Single(world.Views));
        Assert.Equal(1, CountingView.Made);
        Assert.Equal(["a", "b"], view.Shows);
        Assert.Same(view, world.Live("T")!.Steps[1].StepView);
    }

    /// <summary>
    /// Steps may have no view. Showing b must still move the current index to 1, so progress does
    /// not depend on a view being present.
    /// </summary>
    [Fact]
    public void AStepWithoutAViewBecomesCurrentAndShowsNothing()
    {
        using var data = new TempFolder();
        using var world = World(data, Step("a", "V1"), Step("b"));

        world.Service.ShowTutorial("T", "b");
        world.Host.StepFrames(2);

        Assert.Equal(1, world.Live("T")!.CurrentStepId);
        Assert.Empty(world.Views);
    }

    /// <summary>
    /// Steps a and c name the same view with b in between. Destroying it has to clear the reference
    /// on each step, or c would later try to show a destroyed object.
    /// </summary>
    [Fact]
    public void HidingAViewSharedWithALaterStepDestroysItForEveryStep()
    {
        using var data = new TempFolder();
        using var world = World(data, Step("a", "V1"), Step("b", "V2"), Step("c", "V1"));
        var tutorial = world.Live("T")!;
        world.Service.ShowTutorial("T", "a");
        world.Host.StepFrames(2);
        // The shared reference is set by hand, so that step index 2 already holds the view before
        // a is completed.
        tutorial.Steps[2].StepView = tutorial.GetTutorialView(0);

        world.Service.CompleteTutorial("T", "a");
        world.Host.Step();
        Assert.Empty(world.Views);
        Assert.All(tutorial.Steps, s => Assert.Null(s.StepView));

        world.Service.ShowTutorial("T", "c");
        world.Host.StepFrames(2);
        // The tally counts creations, not live views: the destroyed one and the new one make 2,
        // while a single view is alive.
        Assert.Equal(2, CountingView.Made);
        Assert.Equal(["c"], Assert.Single(world.Views).Shows);
    }

    /// <summary>
    /// The view survives if the second argument is true or if the step keeps its view; with both
    /// false it is destroyed within a frame.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void HidingKeepsTheViewWhenAskedOrWhenTheStepSaysSo(bool destroyInstant, bool keepStep, bool kept)
    {
        using var data = new TempFolder();
        using var world = World(data, Step("a", "V1", keep: keepStep), Step("b"));
        world.Service.ShowTutorial("T");
        world.Host.StepFrames(2);
        var view = Assert.Single(world.Views);

        world.Live("T")!.HideCurrentTutorialView(false, destroyInstant);
        world.Host.Step();

        // The cast asks the engine object whether it still exists; the C# reference itself stays
        // non-null after destruction.
        Assert.Equal(kept, (bool)view);
        if (kept)
        {
            Assert.False(view.OnScene);
            world.Service.ShowTutorial("T");
            // No host step comes between showing and this check, so the kept view has to come back
            // at once instead of being loaded again.
            Assert.True(view.OnScene);
        }
    }

    /// <summary>
    /// A load of 3 frames leaves room for two more requests before it ends. The requests must end
    /// in one created view that belongs to b, the step asked for last, and completing T must leave
    /// none behind.
    /// </summary>
    [Fact]
    public void AShowRepeatedWhileTheViewLoadsLeavesOneLiveView()
    {
        using var data = new TempFolder();
        using var world = World(data, Step("a", "V1"), Step("b", "V1"));
        Corvane.Engine.Assets.Addressables.Catalog.SetLoadFrames("Tutorials/V1", 3);

        world.Service.ShowTutorial("T", "a");
        world.Host.Step();
        world.Service.ShowTutorial("T", "a");
        world.Service.ShowTutorial("T", "b");
        world.Host.StepFrames(5);

        var view = Assert.Single(world.Views);
        Assert.Equal(1, CountingView.Made);
        Assert.Same(view, world.Live("T")!.Steps[1].StepView);
        world.Service.CompleteTutorial("T");
        world.Host.Step();
        Assert.Empty(world.Views);
    }

    /// <summary>
    /// Two failures are told apart: "Missing" has no registered asset, while "Bare" loads but has
    /// no view component. Both are logged, the current index still reaches 1, and the loaded object
    /// remains under the service, found by the view's name rather than the "NoView" it was made
    /// with.
    /// </summary>
    [Fact]
    public void AViewThatCannotBeMadeIsReportedAndTheStepStaysCurrent()
    {
        using var data = new TempFolder();
        using var world = World(data, Step("a", "Missing"), Step("b", "Bare"));
        Corvane.Engine.Assets.Addressables.Catalog.RegisterTemplate("Tutorials/Bare", parent => new SceneObject("NoView", parent));

        world.Service.ShowTutorial("T", "a");
        world.Host.StepFrames(2);
        world.Service.ShowTutorial("T", "b");
        world.Host.StepFrames(2);

        Assert.Contains(world.Errors, e => e.Contains("Tutorials/Missing could not be loaded", StringComparison.Ordinal));
        Assert.Contains(world.Errors, e => e.Contains("Tutorials/Bare has no ITutorialContentViewObject", StringComparison.Ordinal));
        Assert.Equal(1, world.Live("T")!.CurrentStepId);
        Assert.NotNull(world.Service.SceneObject.FindChild("Bare"));
    }

    /// <summary>
    /// A duration of 0 sets alpha 0.8 and calls back immediately. With a duration of 1 the alpha
    /// starts at 0.2, is checked after 0.5 seconds and again 0.6 seconds later, past the end, when
    /// the callback must have run once.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(1f, 0.2f)]
    public void MaskAlphaChangesAtOnceOrOverItsDuration(float duration, float atStart)
    {
        using var host = new GameHost();
        var view = MaskView();
        var done = 0;

        view.ChangeMaskAlpha(0.2f, 0.8f, duration, () => done++);

        Assert.Equal(atStart, view._maskBG!.Color.A, 3);
        Assert.Equal(atStart, view._maskObject!.Color.A, 3);
        Assert.Equal(duration == 0 ? 1 : 0, done);
        host.StepSeconds(duration / 2, 0.05f);
        var halfway = view._maskObject.Color.A;
        // The range from 0.25 to 0.75 shows that a tween is under way without fixing its easing
        // curve.
        Assert.True(duration == 0 ? halfway == 0.8f : halfway is > 0.25f and < 0.75f, "halfway " + halfway);
        host.StepSeconds(duration / 2 + 0.1f, 0.05f);
        Assert.Equal((0.8f, 0.8f, 1), (view._maskBG.Color.A, view._maskObject.Color.A, done));
        // The background's red value must still be 0.25, since just the alpha may change.
        Assert.Equal(0.25f, view._maskBG.Color.R, 3);
    }

    /// <summary>
    /// Asking for the size the mask already has, 80 by 80, must start no tween; a different size
    /// must.
    /// </summary>
    [Fact]
    public void MaskSizeAndMovesTweenOnlyWhenThereIsSomethingToChange()
    {
        using var host = new GameHost();
        var view = MaskView();
        var rect = view._maskObject!.RectTransform;
        rect.SizeDelta = new Vector2(80, 80);

        view.СhangeMaskSize(new Vector2(80, 80), 1f);
        Assert.False(Tweens.IsTweening(rect));
        view.СhangeMaskSize(new Vector2(200, 100), 1f);
        Assert.True(Tweens.IsTweening(rect));
        host.StepSeconds(1.1f);
        Assert.Equal(new Vector2(200, 100), rect.SizeDelta);

        var arrived = 0;
        // The mask jumps to the second position at once and travels to the first. With looping on,
        // the first arrival after 0.5 seconds has to call back, which the check at 0.6 seconds
        // sees as one call.
        view.MoveMask(new Vector3(10, 20, 0), new Vector3(-5, 0, 0), 0.5f, loop: true, () => arrived++);
        Assert.Equal(new Vector3(-5, 0, 0), view._maskObject.Transform.Position);
        host.StepSeconds(0.6f);
        Assert.Equal((new Vector3(10, 20, 0), 1), (view._maskObject.Transform.Position, arrived));
        view.MoveArrow(new Vector3(3, 4, 0), 0f);
        Assert.Equal(new Vector3(3, 4, 0), view._arrow!.Position);
    }

    /// <summary>
    /// Creates scene objects, so a GameHost must exist before the call. The mask is a child of the
    /// background, and the arrow is handed over as a bare transform.
    /// </summary>
    private static TutorialContentViewWithMaskObject MaskView()
    {
        var root = new SceneObject("View");
        var background = new SceneObject("Background", root).AddComponent<CutOutGraphic>(g => g.Color = new Color(0.25f, 0.25f, 0.25f, 1));
        var mask = new SceneObject("Mask", background.SceneObject).AddComponent<Image>();
        var arrow = new SceneObject("Arrow", root);
        return root.AddComponent<TutorialContentViewWithMaskObject>(v =>
        {
            v._maskBG = background;
            v._maskObject = mask;
            v._arrow = arrow.Transform;
        });
    }
}
