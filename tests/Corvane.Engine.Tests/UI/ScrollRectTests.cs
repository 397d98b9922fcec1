using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public class ScrollRectTests
{
    private static readonly Vector2 Center = new(500, 1000);

    [Fact]
    public void NormalisedPositionMapsTheHiddenLengthOfTheContent()
    {
        using var f = new UiFixture();
        var view = ScrollFixture.Vertical(f, itemCount: 10);
        var content = view.Scroll.Content!;

        Assert.Equal(1, view.Scroll.VerticalNormalizedPosition, 4);
        view.Scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
        view.Scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(300, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, view.Scroll.VerticalNormalizedPosition, 4);

        // Content no longer than the view: at its start edge the position reads 0, pulled up it reads 1.
        using var g = new UiFixture();
        var shortView = ScrollFixture.Vertical(g, itemCount: 3);
        Assert.Equal(0, shortView.Scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void AFlickGlidesOnWithInertiaSlowingDownUntilItStops()
    {
        using var f = new UiFixture();
        var view = ScrollFixture.Vertical(f, itemCount: 40);
        var content = view.Scroll.Content!;
        f.NudgeAndDrag(Center, new Vector2(0, 10), Center + new Vector2(0, 210), release: false);
        var atRelease = content.AnchoredPosition.Y;
        Assert.Equal(200, atRelease, 1);
        f.Release();

        var speeds = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            f.Host.Step();
            speeds.Add(view.Scroll.Velocity.Y);
        }
        Assert.True(content.AnchoredPosition.Y > atRelease + 100);
        Assert.True(speeds[0] > 0);
        for (var i = 1; i < speeds.Count; i++)
            Assert.True(speeds[i] <= speeds[i - 1]);

        Assert.True(f.Host.StepUntil(() => view.Scroll.Velocity == Vector2.Zero, maxFrames: 2000));
        var stopped = content.AnchoredPosition.Y;
        f.Host.StepFrames(10);
        Assert.Equal(stopped, content.AnchoredPosition.Y);
    }

    [Fact]
    public void WithoutInertiaTheContentStopsWhereTheFingerLetsGo()
    {
        using var f = new UiFixture();
        var view = ScrollFixture.Vertical(f, itemCount: 40);
        view.Scroll.Inertia = false;
        f.NudgeAndDrag(Center, new Vector2(0, 10), Center + new Vector2(0, 210));
        f.Host.StepFrames(20);
        Assert.Equal(200, view.Scroll.Content!.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void AnElasticViewPulledPastItsEdgeSpringsBackOnRealTime(float timeScale)
    {
        using var f = new UiFixture();
        var view = ScrollFixture.Vertical(f, itemCount: 10);
        var content = view.Scroll.Content!;
        f.Host.Clock.TimeScale = timeScale;
        f.Drag(Center, Center - new Vector2(0, 200), steps: 4, release: false);

        // Pulled 200 pixels past the top, it follows the finger less than the full way.
        var pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -199, -1);
        f.Release();
        f.Host.StepSeconds(1.5f);
        Assert.Equal(0, content.AnchoredPosition.Y, 0);
        Assert.Equal(Vector2.Zero, view.Scroll.Velocity);
    }

    [Fact]
    public void AClampedViewNeverLeavesItsEdges()
    {
        using var f = new UiFixture();
        var view = ScrollFixture.Vertical(f, itemCount: 10);
        view.Scroll.MovementType = MovementType.Clamped;
        f.Drag(Center, Center - new Vector2(0, 200), steps: 4);
        Assert.Equal(0, view.Scroll.Content!.AnchoredPosition.Y, 3);
        f.Drag(Center, Center + new Vector2(0, 900), steps: 6);
        f.Host.StepFrames(60);
        Assert.Equal(400, view.Scroll.Content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void TheValueChangedEventReportsTheNormalisedPositionWhenTheContentMoves()
    {
        using var f = new UiFixture();
        var view = ScrollFixture.Vertical(f, itemCount: 10);
        view.Scroll.Inertia = false;
        var reports = new List<Vector2>();
        view.Scroll.OnValueChanged.AddListener(reports.Add);
        f.Host.StepFrames(3);
        Assert.Empty(reports);

        f.NudgeAndDrag(Center, new Vector2(0, 10), Center + new Vector2(0, 110), steps: 2);
        Assert.NotEmpty(reports);
        Assert.Equal(0.75f, reports[^1].Y, 3);
    }

    [Fact]
    public void AViewAtRestStillReportsContentMovedOrResizedByCode()
    {
        using var f = new UiFixture();
        var view = ScrollFixture.Vertical(f, itemCount: 10);
        var reports = new List<Vector2>();
        view.Scroll.OnValueChanged.AddListener(reports.Add);
        f.Host.StepFrames(3);

        view.Scroll.Content!.AnchoredPosition = new Vector2(0, 200);
        f.Host.StepFrames(2);
        Assert.Equal(0.5f, Assert.Single(reports).Y, 3);

        view.Scroll.Content.SizeDelta = new Vector2(0, 600);
        f.Host.StepFrames(120);
        // Now no longer than the view: the content springs back to its start.
        Assert.Equal(0, view.Scroll.Content.AnchoredPosition.Y, 0);
        Assert.True(reports.Count > 1);
        var settled = reports.Count;
        f.Host.StepFrames(3);
        Assert.Equal(settled, reports.Count);
    }

    [Fact]
    public void TheMouseWheelScrollsTheViewUnderThePointer()
    {
        using var f = new UiFixture();
        var view = ScrollFixture.Vertical(f, itemCount: 10);
        view.Scroll.ScrollSensitivity = 20;
        f.Host.Input.MouseMove(Center);
        f.Host.Input.Scroll(-3);
        f.Host.Step();
        Assert.Equal(60, view.Scroll.Content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void AHorizontalOnlyViewIgnoresTheVerticalPartOfADrag()
    {
        using var f = new UiFixture();
        var view = ScrollFixture.Vertical(f, itemCount: 3, horizontal: true);
        view.Scroll.Content!.SizeDelta = new Vector2(600, 300);
        view.Scroll.MovementType = MovementType.Unrestricted;
        view.Scroll.Inertia = false;
        f.NudgeAndDrag(Center, new Vector2(-10, 0), Center + new Vector2(-90, 150), steps: 3);
        Assert.Equal(-80, view.Scroll.Content!.AnchoredPosition.X, 3);
        Assert.Equal(0, view.Scroll.Content!.AnchoredPosition.Y);
    }

    [Fact]
    public void ADerivedViewCanPassItsDragsToAnOuterView()
    {
        using var f = new UiFixture();
        var outer = ScrollFixture.Vertical(f, itemCount: 3, horizontal: true);
        outer.Scroll.Content!.SizeDelta = new Vector2(1200, 0);
        outer.Scroll.Inertia = false;
        // An inner vertical list that hands sideways drags to the outer pager for their whole length.
        var innerObj = f.Box("Inner", Center, new Vector2(400, 600), outer.Scroll.Content!.SceneObject).SceneObject;
        var innerContent = new SceneObject("InnerContent", innerObj).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = Vector2.One;
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(0, 2000);
        });
        var inner = innerObj.AddComponent<RoutingScrollRect>(s =>
        {
            s.Content = innerContent;
            s.Horizontal = false;
            s.Inertia = false;
            s.Outer = outer.Scroll;
        });
        f.Host.Step();

        f.NudgeAndDrag(Center, new Vector2(-10, 2), Center + new Vector2(-110, 20));
        Assert.Equal(-100, outer.Scroll.Content.AnchoredPosition.X, 1);
        Assert.Equal(0, innerContent.AnchoredPosition.Y, 3);

        f.NudgeAndDrag(Center, new Vector2(2, 10), Center + new Vector2(20, 110));
        Assert.Equal(-100, outer.Scroll.Content.AnchoredPosition.X, 1);
        Assert.Equal(100, innerContent.AnchoredPosition.Y, 1);
        Assert.False(inner.IsDragging);
    }

    private sealed class RoutingScrollRect : ScrollRect
    {
        public ScrollRect Outer = null!;
        private bool _routed;

        public override void OnBeginDrag(PointerEventData eventData)
        {
            _routed = MathF.Abs(eventData.Delta.X) > MathF.Abs(eventData.Delta.Y);
            if (_routed)
                Outer.OnBeginDrag(eventData);
            else
                base.OnBeginDrag(eventData);
        }

        public override void OnDrag(PointerEventData eventData)
        {
            if (_routed)
                Outer.OnDrag(eventData);
            else
                base.OnDrag(eventData);
        }

        public override void OnEndDrag(PointerEventData eventData)
        {
            if (_routed)
                Outer.OnEndDrag(eventData);
            else
                base.OnEndDrag(eventData);
            _routed = false;
        }
    }
}
