/*
 * Checks how a scroll view nested in another decides, at the start of a drag, whether to scroll
 * itself or hand the drag to what lies above it. Two variants are compared: ScrollRectNested,
 * which finds ancestor handlers by itself, and NesteScrollRect, which is linked through Init. Some
 * tests move a finger through a UiWorld, so that hit testing and drag start take part; others
 * build a view with Direct and call the drag methods by hand to cover the axis settings. A
 * RecordingDragHandler on the parent shows what was passed up.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.UI;

namespace Corvane.Tests.UI.Scroll;

public class NestedScrollViewTests
{
    /// <summary>Stands for a page list on the pager's object: it records the drag calls it is handed.</summary>
    private sealed class RecordingDragHandler : SceneComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Calls { get; } = [];

        public void OnInitializePotentialDrag(PointerEventData eventData) => Calls.Add("potential");

        public void OnBeginDrag(PointerEventData eventData) => Calls.Add("begin");

        public void OnDrag(PointerEventData eventData) => Calls.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Calls.Add("end");
    }

    /// <summary>
    /// SizeDelta is added to the span between the anchors: anchors (0, 0) to (0, 1) with size
    /// (3000, 0) give a rectangle 3000 wide and as tall as its parent.
    /// </summary>
    private static RectTransform Stretched(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size) =>
        new SceneObject(name, parent).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.Pivot = pivot;
            r.SizeDelta = size;
        });

    /// <summary>
    /// A 1000 × 1600 horizontal pager at the screen centre, three pages wide, with a recorder on its object;
    /// its first page is a vertical list whose content is 4000 pixels tall.
    /// </summary>
    private sealed class PagerFixture
    {
        public PagerFixture(UiWorld world, bool older)
        {
            var pagerObj = new SceneObject("Pager", world.Canvas.SceneObject);
            pagerObj.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(1000, 1600)).Transform.Position = new Vector3(540, 960, 0);
            pagerObj.AddComponent<Image>();
            var pagerContent = Stretched("Pages", pagerObj, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(3000, 0));
            Pager = pagerObj.AddComponent<ScrollRect>(s =>
            {
                s.Content = pagerContent;
                s.Vertical = false;
                // With inertia off the content stops where the finger leaves it, so the final
                // offsets can be checked as exact numbers.
                s.Inertia = false;
            });
            // Shares the object with the pager's ScrollRect, so it sees the calls that a nested
            // list passes up to that object.
            PageList = pagerObj.AddComponent<RecordingDragHandler>();

            // The first page covers the pager's whole visible 1000 pixels, so a finger at the
            // centre lands on the list and not on the pager itself.
            var page = Stretched("Page0", pagerContent.SceneObject, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(1000, 0));
            page.SceneObject.AddComponent<Image>();
            var listContent = Stretched("Items", page.SceneObject, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 4000));
            void Settings(ScrollRect s)
            {
                s.Content = listContent;
                s.Horizontal = false;
                s.Inertia = false;
            }
            // The older variant has to be told its parent after creation; the other needs no such
            // call.
            if (older)
            {
                List = page.SceneObject.AddComponent<NesteScrollRect>(Settings);
                ((NesteScrollRect)List).Init(Pager);
            }
            else
            {
                List = page.SceneObject.AddComponent<ScrollRectNested>(Settings);
            }
            world.Host.Step();
        }

        public ScrollRect Pager { get; }

        public RecordingDragHandler PageList { get; }

        public ScrollRect List { get; }
    }

    /// <summary>
    /// (-10, 3) is mostly horizontal and goes to the horizontal pager; (3, 10) is mostly vertical
    /// and stays with the list. Both variants must agree on these.
    /// </summary>
    public static TheoryData<bool, float, float, bool> FirstMovements => new()
    {
        // older variant, first movement, whether the pager takes the drag
        { false, -10, 3, true },
        { false, 3, 10, false },
        { true, -10, 3, true },
        { true, 3, 10, false },
    };

    [Theory]
    [MemberData(nameof(FirstMovements))]
    public void TheFirstMovementGivesTheWholeDragToTheListOrToThePager(bool older, float dx, float dy, bool toPager)
    {
        using var world = new UiWorld();
        var f = new PagerFixture(world, older);
        var nested = f.List as ScrollRectNested;
        var deltas = new List<Vector2>();
        var routedAtEnd = new List<bool>();
        nested?.DragEvent.AddListener((x, y) => deltas.Add(new Vector2(x, y)));
        // The flag is read inside the event, so the later check for false shows that it is cleared
        // before listeners run and not just after the drag.
        nested?.EndDragEvent.AddListener(_ => routedAtEnd.Add(nested._routeToParent));
        var start = new Vector2(540, 960);

        world.Host.PressFinger(start);
        world.Host.MoveFinger(start + new Vector2(dx, dy));
        // Later movements run mostly along the other axis: the decision made at the start holds.
        var afterFirst = start + new Vector2(dx, dy);
        // Both positions are offsets from afterFirst, so each step has the delta (-100, 150).
        world.Host.MoveFinger(afterFirst + new Vector2(-100, 150));
        world.Host.MoveFinger(afterFirst + new Vector2(-200, 300));
        world.Host.ReleaseFinger();
        world.Host.StepFrames(30);

        var pagerX = f.Pager.Content!.AnchoredPosition.X;
        var listY = f.List.Content!.AnchoredPosition.Y;
        if (toPager)
        {
            // Scrolling counts from the point the first movement reached: the finger goes -210 in
            // all and the pager -200. In the other branch the finger goes 310 up and the list 300.
            Assert.Equal(-200, pagerX, 1);
            Assert.Equal(0, listY, 1);
            // The first movement gives both begin and the first of the three drags.
            Assert.Equal(["potential", "begin", "drag", "drag", "drag", "end"], f.PageList.Calls);
        }
        else
        {
            Assert.Equal(0, pagerX, 1);
            Assert.Equal(300, listY, 1);
            // The potential call goes up even when the list keeps the drag, because it comes
            // before any direction is known.
            Assert.Equal(["potential"], f.PageList.Calls);
        }
        Assert.False(f.Pager.IsDragging);
        Assert.False(f.List.IsDragging);
        if (nested is not null)
        {
            // DragEvent reports all three movements whichever view scrolls, so listeners can
            // follow a drag that the list has given away.
            Assert.Equal([new Vector2(dx, dy), new Vector2(-100, 150), new Vector2(-100, 150)], deltas);
            Assert.Equal([false], routedAtEnd);
        }
    }

    /// <summary>A view under a parent object carrying a recorder; drags are called directly with a movement.</summary>
    private static (T View, RecordingDragHandler Parent) Direct<T>(GameHost host, bool horizontal, bool vertical, bool link = true)
        where T : ScrollRect, new()
    {
        var parentObj = new SceneObject("Parent");
        parentObj.AddComponent<RectTransform>();
        var parent = parentObj.AddComponent<RecordingDragHandler>();
        // Present so that an older view has a ScrollRect to be linked to; with link false it stays
        // without that link.
        var parentScroll = parentObj.AddComponent<ScrollRect>();
        var viewObj = new SceneObject("View", parentObj);
        var content = new SceneObject("Content", viewObj).AddComponent<RectTransform>();
        var view = viewObj.AddComponent<T>(v =>
        {
            v.Content = content;
            v.Horizontal = horizontal;
            v.Vertical = vertical;
        });
        if (link && view is NesteScrollRect older)
            older.Init(parentScroll);
        host.Step();
        return (view, parent);
    }

    /// <summary>
    /// The position equals the movement, as if pointer 0 had started at the origin.
    /// </summary>
    private static PointerEventData Moved(float dx, float dy) => new(0) { Delta = new Vector2(dx, dy), Position = new Vector2(dx, dy) };

    /// <summary>
    /// The nested view gives up a mostly horizontal drag when its vertical axis is on, and a mostly
    /// vertical one when its horizontal axis is on. The older view gives up a drag along an axis
    /// that is off. They agree with one axis on and differ with both or none: (10, 3) with both on
    /// is routed by the nested view alone. Equal amounts, such as (5, 5), are kept by both.
    /// </summary>
    public static TheoryData<bool, bool, float, float, bool, bool> RoutingTable => new()
    {
        // horizontal, vertical, dx, dy, routed by the nested view, routed by the older one
        { false, true, 10, 3, true, true },
        { false, true, -3, 10, false, false },
        { false, true, 5, -5, false, false },
        { true, false, 10, 3, false, false },
        { true, false, 3, -10, true, true },
        { true, false, 5, 5, false, false },
        { true, true, 10, 3, true, false },
        { true, true, 3, 10, true, false },
        { true, true, -5, 5, false, false },
        { false, false, 10, 3, false, true },
        { false, false, 3, 10, false, true },
        { false, false, 5, 5, false, false },
    };

    [Theory]
    [MemberData(nameof(RoutingTable))]
    public void RoutingDependsOnTheAxesAndTheFirstMovement(bool horizontal, bool vertical, float dx, float dy, bool nestedRoutes, bool olderRoutes)
    {
        using var host = new GameHost();
        var (nested, nestedParent) = Direct<ScrollRectNested>(host, horizontal, vertical);
        var (older, olderParent) = Direct<NesteScrollRect>(host, horizontal, vertical);

        nested.OnBeginDrag(Moved(dx, dy));
        older.OnBeginDrag(Moved(dx, dy));

        // Routing and own dragging exclude each other: a routed begin reaches the parent once and
        // leaves the view's IsDragging false.
        Assert.Equal(nestedRoutes, nested._routeToParent);
        Assert.Equal(nestedRoutes, !nested.IsDragging);
        Assert.Equal(nestedRoutes ? ["begin"] : [], nestedParent.Calls);
        Assert.Equal(olderRoutes, older.m_routeToParent);
        Assert.Equal(olderRoutes, !older.IsDragging);
        Assert.Equal(olderRoutes ? ["begin"] : [], olderParent.Calls);
    }

    [Fact]
    public void AnUnlinkedOlderViewKeepsEveryDrag()
    {
        using var host = new GameHost();
        // With both axes off, a linked older view would route (10, 3), as the table has it.
        // Without Init nothing goes up, not even the potential call.
        var (older, parent) = Direct<NesteScrollRect>(host, horizontal: false, vertical: false, link: false);

        older.OnInitializePotentialDrag(Moved(0, 0));
        older.OnBeginDrag(Moved(10, 3));
        older.OnDrag(Moved(10, 3));
        older.OnEndDrag(Moved(0, 0));

        Assert.Empty(parent.Calls);
        Assert.False(older.m_routeToParent);
    }

    [Fact]
    public void WithoutAncestorHandlersACrossAxisDragMovesNothing()
    {
        using var world = new UiWorld();
        var viewObj = new SceneObject("List", world.Canvas.SceneObject);
        viewObj.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(1000, 1600)).Transform.Position = new Vector3(540, 960, 0);
        viewObj.AddComponent<Image>();
        var content = Stretched("Items", viewObj, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, 4000));
        var view = viewObj.AddComponent<ScrollRectNested>(s =>
        {
            s.Content = content;
            s.Horizontal = false;
        });
        var drags = 0;
        view.DragEvent.AddListener((_, _) => drags++);
        world.Host.Step();
        Assert.Empty(view._IDragHandlerParent);

        world.Host.PressFinger(new Vector2(540, 960));
        // This first movement is (20, 5), mostly horizontal, so the vertical list gives the drag
        // away though nobody is there to take it. The next one is (20, 235), yet the decision
        // holds and the content stays put.
        world.Host.MoveFinger(new Vector2(560, 965));
        world.Host.MoveFinger(new Vector2(580, 1200));
        world.Host.ReleaseFinger();
        world.Host.StepFrames(10);

        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
        // Both movements still raise DragEvent, and the routing flag is cleared at the end even
        // with no handler above.
        Assert.Equal(2, drags);
        Assert.False(view._routeToParent);
    }
}
