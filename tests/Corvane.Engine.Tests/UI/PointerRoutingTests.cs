/*
 * Exercises how touch and mouse input becomes pointer events on UI objects: which object under the
 * pointer is hit, who receives press, click, enter, exit and drag events, and when a press turns
 * into a drag. A test places boxes in screen pixels through a UiFixture, sends input through the
 * fixture's helpers or f.Host.Input, and then reads click lists or journals. Input queued on
 * Host.Input is followed by a host step, so that a move is handled in an earlier frame than the
 * release after it. Where several objects write to one shared journal, an assertion can check the
 * order of events across them.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Centre of the fixture's root in screen pixels. Boxes and touches are placed relative to it,
    /// so a box 200 wide placed here spans x 400 to 600.
    /// </summary>
    private static readonly Vector2 Center = new(500, 1000);

    /// <summary>
    /// Builds a 200 × 100 button at Center whose listener appends to the returned list. The fixture
    /// leaves this method undisposed, so the caller owns it; the tests bind it to a using local
    /// after taking the tuple apart.
    /// </summary>
    private static (UiFixture F, Button Button, List<string> Clicks) ButtonFixture()
    {
        var f = new UiFixture();
        var image = f.Box("Button", Center, new Vector2(200, 100));
        var button = image.SceneObject.AddComponent<Button>();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("click"));
        return (f, button, clicks);
    }

    [Fact]
    public void APressAndReleaseOnAButtonClicksItOnce()
    {
        var (f, button, clicks) = ButtonFixture();
        using var _ = f;

        // The button reaches 100 pixels sideways and 50 up from its centre, so (90, 40) is inside
        // but close to the corner: the whole rectangle has to react, not just the middle.
        f.Press(Center + new Vector2(90, 40));
        Assert.True(button.IsPressed());
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Empty(clicks);
        f.Release();
        // The extra frames would expose a click that arrives late or is repeated after the
        // release.
        f.Host.StepFrames(3);

        Assert.Equal(["click"], clicks);
        Assert.False(button.IsPressed());
    }

    [Theory]
    [InlineData("released outside")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("pressed outside")]
    [InlineData("cancelled")]
    public void NoClickWithout(string situation)
    {
        var (f, button, clicks) = ButtonFixture();
        using var _ = f;
        switch (situation)
        {
            case "released outside":
                f.Press(Center);
                // The button ends 100 pixels from its centre, so 300 is well outside. The step
                // after the move lets the pointer leave the button before the release is handled.
                f.Host.Input.Move(0, Center + new Vector2(300, 0));
                f.Host.Step();
                f.Release();
                break;
            case "not interactable":
                button.Interactable = false;
                f.Tap(Center);
                break;
            case "group not interactable":
                // The group sits on the root, an ancestor of the button, so the case passes only
                // if the setting reaches down the hierarchy. The button's own Interactable stays
                // untouched.
                f.Root.AddComponent<CanvasGroup>(g => g.Interactable = false);
                f.Tap(Center);
                break;
            case "pressed outside":
                // The press lands 50 pixels beyond the button's right edge and the finger then
                // slides onto it. Releasing over the button is not enough: the press must have
                // begun there too.
                f.Press(Center + new Vector2(150, 0));
                f.Host.Input.Move(0, Center);
                f.Host.Step();
                f.Release();
                break;
            case "cancelled":
                f.Press(Center);
                // Cancel takes the place of the release here. The press must end without a click,
                // and IsPressed must not stay set afterwards.
                f.Host.Input.Cancel(0);
                f.Host.Step();
                break;
        }
        Assert.Empty(clicks);
        Assert.False(button.IsPressed());
    }

    [Fact]
    public void APressOnALabelBubblesUpToTheButtonAndTheLabelStaysOutOfIt()
    {
        var (f, button, clicks) = ButtonFixture();
        using var _ = f;
        // The label is a child of the button and has no click listener of its own, so the recorded
        // click has to come from its parent.
        var label = new SceneObject("Label", button.SceneObject).AddComponent<Text>();
        label.RectTransform.SizeDelta = new Vector2(100, 40);
        label.text = "Play";

        f.Tap(Center);
        Assert.Equal(["click"], clicks);
    }

    [Fact]
    public void APressThatMovesPastTheDragThresholdDragsTheScrollViewInsteadOfClicking()
    {
        using var f = new UiFixture();
        var view = ScrollFixture.Vertical(f, itemCount: 10);
        var clicks = 0;
        var button = view.Items[0].SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        var itemCenter = view.ItemScreenCenter(0);

        // Under the threshold (10 pixels): still a click.
        f.Drag(itemCenter, itemCenter + new Vector2(0, 9), steps: 3);
        // Nine pixels in three steps stay below the threshold, so the release still clicks and the
        // content has not moved at all.
        Assert.Equal(1, clicks);
        Assert.Equal(0, view.Scroll.Content!.AnchoredPosition.Y, 3);

        // Sixty pixels in three steps make 20 per step, so the first step already passes the
        // threshold. The count must stay at the 1 left by the first gesture, which shows that the
        // drag took the press away from the button.
        f.Drag(itemCenter, itemCenter + new Vector2(0, 60), steps: 3);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed());
        // The bound is looser than the full 60 pixels, so the test does not depend on how much of
        // the travel is used up in starting the drag.
        Assert.True(view.Scroll.Content!.AnchoredPosition.Y > 40);
    }

    [Fact]
    public void ACanvasGroupThatDoesNotBlockRaycastsLetsTheTouchThroughToWhatLiesBelow()
    {
        using var f = new UiFixture();
        var journal = new List<string>();
        // Below is made first and is therefore drawn under Above. It is also larger, so the tap at
        // Center lies within both rectangles.
        var below = f.Box("Below", Center, new Vector2(400, 400));
        below.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);
        var above = f.Box("Above", Center, new Vector2(200, 200));
        above.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);
        var group = above.SceneObject.AddComponent<CanvasGroup>();

        f.Tap(Center);
        // Changing the group between two identical taps leaves it as the one difference, so the
        // second half of the journal shows its effect alone.
        group.BlocksRaycasts = false;
        f.Tap(Center);

        // One tap yields five entries, the exit coming last because a lifted finger is over
        // nothing. Comparing the whole journal also proves that Below heard nothing of the first
        // tap and Above nothing of the second.
        Assert.Equal(["Above:enter", "Above:down", "Above:up", "Above:click", "Above:exit",
            "Below:enter", "Below:down", "Below:up", "Below:click", "Below:exit"], journal);
    }

    [Fact]
    public void AGroupIgnoringItsParentsBlocksAgainUnderANonBlockingGroup()
    {
        using var f = new UiFixture();
        var journal = new List<string>();
        f.Box("Below", Center, new Vector2(400, 400)).SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);
        // The three boxes are nested in size: Inner reaches 50 pixels from Center, Panel 150 and
        // Below 200. A tap 120 pixels to the side therefore misses Inner, falls within the
        // non-blocking Panel and must reach Below.
        var panel = f.Box("Panel", Center, new Vector2(300, 300));
        panel.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var inner = f.Box("Inner", Center, new Vector2(100, 100), panel.SceneObject);
        // Without this flag Inner would inherit the non-blocking setting of Panel's group, and the
        // tap at Center would pass through it to Below.
        inner.SceneObject.AddComponent<CanvasGroup>(g => g.IgnoreParentGroups = true);
        inner.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);

        f.Tap(Center);
        f.Tap(Center + new Vector2(120, 0));

        Assert.Contains("Inner:click", journal);
        Assert.Contains("Below:click", journal);
        Assert.DoesNotContain("Panel:click", journal);
    }

    /// <summary>
    /// The higher sorting order wins whatever its sign: -1 beats -3, so Second is on top. With
    /// equal orders, as in the first row, the canvas created later wins.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Second")]
    [InlineData(5, 0, "First")]
    [InlineData(0, 5, "Second")]
    [InlineData(-3, -1, "Second")]
    public void TheTopmostTargetTakesThePointerByCanvasSortingOrderThenHierarchy(int firstOrder, int secondOrder, string expected)
    {
        using var f = new UiFixture();
        var journal = new List<string>();
        var first = UiFixture.Canvas2("First", firstOrder);
        var second = UiFixture.Canvas2("Second", secondOrder);
        f.Box("First", Center, new Vector2(100, 100), first).SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);
        f.Box("Second", Center, new Vector2(100, 100), second).SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);
        f.Host.Step();

        f.Tap(Center);
        Assert.Contains(expected + ":click", journal);
        // Both boxes cover the same area, so this rules out the covered one being clicked as well.
        Assert.Single(journal, e => e.EndsWith(":click", StringComparison.Ordinal));
    }

    [Fact]
    public void WithinACanvasTheLaterSiblingAndTheChildDrawOnTop()
    {
        using var f = new UiFixture();
        var journal = new List<string>();
        var parent = f.Box("Parent", Center, new Vector2(300, 300));
        parent.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);
        var child = f.Box("Child", Center + new Vector2(100, 0), new Vector2(100, 100), parent.SceneObject);
        child.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);
        // At x = 620, the point tested below, all three boxes overlap: Parent spans 350 to 650,
        // Child 550 to 650 and Sibling 600 to 700.
        var sibling = f.Box("Sibling", Center + new Vector2(150, 0), new Vector2(100, 100));
        sibling.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);

        var results = new List<RaycastResult>();
        // Hits come back topmost first. Sibling was added after Parent, so it comes before
        // Parent's child too: the order follows the hierarchy depth-first, not the nesting depth.
        f.Events.RaycastAll(new PointerEventData(0) { Position = Center + new Vector2(120, 0) }, results);
        Assert.Equal(["Sibling", "Child", "Parent"], results.Select(r => r.SceneObject!.Name));

        // A target that takes no pointer is skipped.
        sibling.RaycastTarget = false;
        // The same list is passed again and must hold exactly two names afterwards, so RaycastAll
        // replaces earlier results instead of appending to them.
        f.Events.RaycastAll(new PointerEventData(0) { Position = Center + new Vector2(120, 0) }, results);
        Assert.Equal(["Child", "Parent"], results.Select(r => r.SceneObject!.Name));
    }

    [Fact]
    public void ARectMaskAndARaycastFilterRefuseThePointerForTheirWholeSubtree()
    {
        using var f = new UiFixture();
        var journal = new List<string>();
        var below = f.Box("Below", Center, new Vector2(600, 600));
        below.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);
        // The mask spans x 450 to 550 while its child Content spans 450 to 750. Content is
        // therefore hit at 520 but refused at 650, although 650 lies inside its own rectangle.
        var viewport = UiFixture.Rect("Viewport", f.Root, Vector2.Zero, new Vector2(100, 100));
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = f.Box("Content", Center + new Vector2(100, 0), new Vector2(300, 100), viewport.SceneObject);
        content.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);
        var holed = f.Box("Holed", Center + new Vector2(0, 200), new Vector2(200, 200));
        holed.SceneObject.AddComponent<HoleFilter>();
        holed.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);

        f.Tap(Center + new Vector2(20, 0));   // inside the mask: content
        f.Tap(Center + new Vector2(150, 0));  // content, but outside the mask: below
        f.Tap(Center + new Vector2(0, 200));  // the hole: below
        f.Tap(Center + new Vector2(80, 200)); // outside the hole: holed

        Assert.Equal(["Content:click", "Below:click", "Below:click", "Holed:click"],
            journal.Where(e => e.EndsWith(":click", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Refuses points within 30 pixels of (500, 1200), the boundary included, and accepts the rest.
    /// That point is the centre of the Holed box, Center + (0, 200), written out as a constant, so
    /// the two must be moved together.
    /// </summary>
    private sealed class HoleFilter : SceneComponent, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
            Vector2.Distance(screenPoint, new Vector2(500, 1200)) > 30;
    }

    [Fact]
    public void EnterAndExitFollowTheFingerAcrossNestedObjects()
    {
        using var f = new UiFixture();
        var journal = new List<string>();
        var outer = f.Box("Outer", Center, new Vector2(400, 400));
        outer.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);
        // Inner spans x 550 to 650 inside Outer's 300 to 700, so the press at x = 500 touches
        // Outer alone and the later move to 600 goes over both.
        var inner = f.Box("Inner", Center + new Vector2(100, 0), new Vector2(100, 100), outer.SceneObject);
        inner.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);
        var other = f.Box("Other", Center + new Vector2(0, 400), new Vector2(100, 100));
        other.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);

        f.Press(Center);
        Assert.Equal(["Outer:enter", "Outer:down"], journal);
        journal.Clear();
        // Going into a child does not leave its parent: this move adds Inner:enter but no
        // Outer:exit. Outer is left when the finger reaches Other, which lies outside it.
        f.Move(Center + new Vector2(100, 0));
        f.Move(Center + new Vector2(-100, 0));
        f.Move(Center + new Vector2(0, 400));
        f.Release();

        // The release over another object lifts the press without a click.
        Assert.Equal(["Inner:enter", "Inner:exit", "Outer:exit", "Other:enter", "Outer:up", "Other:exit"], journal);
    }

    [Fact]
    public void DragEventsGoToTheFirstDragHandlerUpTheParentsAndADropLandsWhereTheFingerEnds()
    {
        using var f = new UiFixture();
        var journal = new List<string>();
        var handle = f.Box("Handle", Center, new Vector2(200, 200));
        handle.SceneObject.AddComponent<DragJournal>(j => j.Journal = journal);
        // Grip covers the pressed point and journals the press, while the drag events are expected
        // on its parent Handle, found by walking up from the pressed object.
        var grip = f.Box("Grip", Center, new Vector2(50, 50), handle.SceneObject);
        grip.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);
        var target = f.Box("Target", Center + new Vector2(0, 300), new Vector2(100, 100));
        target.SceneObject.AddComponent<DragJournal>(j => j.Journal = journal);

        // Each step covers 100 pixels, so the first one passes the threshold. Begin, the lifting
        // of Grip's press and the first drag all come from that step, which is why three steps
        // give three drag entries.
        f.Drag(Center, Center + new Vector2(0, 300), steps: 3);

        var drags = journal.Where(e => !e.EndsWith("enter", StringComparison.Ordinal) && !e.EndsWith("exit", StringComparison.Ordinal));
        // Grip:up without a Grip:click shows that starting the drag withdraws the press. The drop
        // reaches the object under the finger before the dragged object hears of the end.
        Assert.Equal(["Grip:down", "Handle:begin", "Grip:up", "Handle:drag", "Handle:drag", "Handle:drag", "Target:drop", "Handle:end"], drags);
    }

    [Fact]
    public void ADragHandedToAnotherObjectContinuesThere()
    {
        using var f = new UiFixture();
        var journal = new List<string>();
        var list = f.Box("List", Center, new Vector2(400, 400));
        var listJournal = list.SceneObject.AddComponent<DragJournal>(j => j.Journal = journal);
        var cell = f.Box("Cell", Center, new Vector2(100, 100), list.SceneObject);
        cell.SceneObject.AddComponent<PointerJournal>(j => j.Journal = journal);
        // Sticker lies 600 pixels away from the press and the finger never comes near it. Its drag
        // events can therefore come only from the hand-over, not from a hit-test.
        var sticker = f.Box("Sticker", Center + new Vector2(0, 600), new Vector2(50, 50));
        var stickerJournal = sticker.SceneObject.AddComponent<DragJournal>(j => j.Journal = journal);
        list.SceneObject.AddComponent<HandOverOnDrag>(h => h.Target = sticker.SceneObject);

        // Each step is 50 pixels. The first gives List its begin and a drag at 50, past the 40
        // that HandOverOnDrag waits for, so List is ended and Sticker begun at once. The steps to
        // 100 and 150 then go to Sticker. The finger ends at 150, still within List's 200, so List
        // receives the drop.
        f.Drag(Center, Center + new Vector2(0, 150), steps: 3);

        var drags = journal.Where(e => !e.EndsWith("enter", StringComparison.Ordinal) && !e.EndsWith("exit", StringComparison.Ordinal));
        Assert.Equal(["Cell:down", "List:begin", "Cell:up", "List:drag", "List:end", "Sticker:begin", "Sticker:drag", "Sticker:drag", "List:drop", "Sticker:end"], drags);
        Assert.Equal(Center + new Vector2(0, 150), stickerJournal.LastDragPosition);
        // List stops at the position of the hand-over step, which proves that it received none of
        // the later drags.
        Assert.Equal(Center + new Vector2(0, 50), listJournal.LastDragPosition);
    }

    // Hands the drag on once the finger has moved 40 pixels, as a list hands a dragged item to a new object.
    private sealed class HandOverOnDrag : SceneComponent, IDragHandler
    {
        /// <summary>
        /// Has to be set before the first drag event, as the test does in the AddComponent
        /// callback; null! merely silences the compiler.
        /// </summary>
        public SceneObject Target = null!;

        public void OnDrag(PointerEventData eventData)
        {
            // The distance is measured from the press in a straight line, not summed over the
            // steps. The reference check keeps a drag that Target already holds from being handed
            // to it again.
            if ((eventData.Position - eventData.PressPosition).Length() >= 40 && !ReferenceEquals(eventData.PointerDrag, Target))
                EventSystem.HandOverDrag(eventData, Target);
        }
    }

    [Fact]
    public void TwoFingersPressTwoButtonsIndependently()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        // The loop makes a new name for each pass, so each listener reports its own button even
        // though it runs after the loop has ended.
        foreach (var (name, x) in new[] { ("Left", 200f), ("Right", 800f) })
        {
            var b = f.Box(name, new Vector2(x, 1000), new Vector2(100, 100)).SceneObject.AddComponent<Button>();
            b.OnClick.AddListener(() => clicks.Add(name));
        }
        f.Host.Input.Press(0, new Vector2(200, 1000));
        f.Host.Input.Press(1, new Vector2(800, 1000));
        f.Host.Step();
        // The finger that came second is lifted first. The result Right, Left then shows that a
        // release ends its own finger's press and leaves the other one held.
        f.Host.Input.Release(1);
        f.Host.Step();
        f.Host.Input.Release(0);
        f.Host.Step();
        Assert.Equal(["Right", "Left"], clicks);
        Assert.False(f.Events.IsPointerOverGameObject(0));
    }

    /// <summary>Counts the hit-tests that reach its object.</summary>
    private sealed class CountingFilter : SceneComponent, ICanvasRaycastFilter
    {
        public int Tests;

        /// <summary>
        /// Accepting every point keeps the box an ordinary target, so counting does not change what
        /// is hit.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        {
            Tests++;
            return true;
        }
    }

    [Fact]
    public void ATouchScreenHitTestsNothingInAnIdleFrameUntilAMouseShowsUp()
    {
        using var f = new UiFixture();
        // Where a mouse that never moved would rest.
        var box = f.Box("Corner", Vector2.Zero, new Vector2(100, 100)).SceneObject;
        var filter = box.AddComponent<CountingFilter>();
        var journal = box.AddComponent<PointerJournal>();

        // Nothing has touched the screen and no mouse has moved, so the filter must not be asked
        // even once, although the box covers (0, 0).
        f.Host.StepFrames(5);
        Assert.Equal(0, filter.Tests);
        Assert.False(f.Events.IsPointerOverGameObject());

        f.Tap(Vector2.Zero);
        // The exact count guards the cost of a touch: one whole tap may hit-test this box twice,
        // no more.
        Assert.Equal(2, filter.Tests);
        f.Host.Input.MouseMove(new Vector2(10, 10));
        f.Host.StepFrames(3);
        // Once a mouse has moved, each frame hit-tests it again even if it rests: 2 from the tap
        // plus 3 frames make 5.
        Assert.Equal(5, filter.Tests);
        Assert.True(f.Events.IsPointerOverGameObject());
        // Enter is the last entry because the mouse remains over the box, whereas the tap before
        // it ended with an exit.
        Assert.Equal("Corner:enter", journal.Journal[^1]);
    }

    [Fact]
    public void TheMouseClicksAndScrollsAsPointerMinusOne()
    {
        using var f = new UiFixture();
        var clicks = 0;
        var b = f.Box("Button", Center, new Vector2(100, 100)).SceneObject.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks++);
        f.Host.Input.MouseMove(Center);
        f.Host.Step();
        Assert.True(f.Events.IsPointerOverGameObject());
        // Button down and up are queued before the same step, so a click shorter than one frame
        // must not be lost.
        f.Host.Input.MouseDown(0, Center);
        f.Host.Input.MouseUp(0, Center);
        f.Host.StepFrames(2);
        Assert.Equal(1, clicks);

        f.Host.Input.MouseMove(new Vector2(10, 10));
        f.Host.Step();
        Assert.False(f.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void AnEventTriggerRunsTheEntriesOfEachEventKindInOrder()
    {
        using var f = new UiFixture();
        var calls = new List<string>();
        var trigger = f.Box("Trigger", Center, new Vector2(100, 100)).SceneObject.AddComponent<EventTrigger>();
        // The two PointerDown entries are added with another kind between them, so their order has
        // to hold within a kind, not just for neighbours.
        trigger.Add(EventTriggerType.PointerDown, _ => calls.Add("down 1"));
        trigger.Add(EventTriggerType.BeginDrag, _ => calls.Add("begin"));
        trigger.Add(EventTriggerType.PointerDown, _ => calls.Add("down 2"));
        trigger.Add(EventTriggerType.Drag, e => calls.Add("drag " + e.Delta.Y));
        trigger.Add(EventTriggerType.EndDrag, _ => calls.Add("end"));

        // Forty pixels in two steps give a Delta of 20 each. The first step both begins the drag
        // and reports its movement, hence two drag entries for two steps.
        f.Drag(Center, Center + new Vector2(0, 40), steps: 2);
        Assert.Equal(["down 1", "down 2", "begin", "drag 20", "drag 20", "end"], calls);
    }

    [Fact]
    public void ARaisedDragThresholdKeepsALongerPressAClick()
    {
        using var f = new UiFixture();
        var journal = new List<string>();
        var item = f.Box("Item", Center, new Vector2(300, 300)).SceneObject;
        item.AddComponent<DragJournal>(j => j.Journal = journal);
        item.AddComponent<PointerJournal>(j => j.Journal = journal);
        f.Events.PixelDragThreshold = 30;

        // The 25 pixels lie between the usual threshold of 10 and the raised 30. With the usual
        // one, this gesture would begin a drag and the click would be gone.
        f.Drag(Center, Center + new Vector2(25, 0), steps: 2);
        Assert.Contains("Item:click", journal);
        Assert.DoesNotContain("Item:begin", journal);
    }
}
