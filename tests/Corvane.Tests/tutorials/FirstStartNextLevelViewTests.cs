/*
 * Checks the view of the last tutorial step, which lays overlays on real buttons found by name,
 * moves an arrow between them and passes taps on to those buttons. World builds the view on a
 * UiWorld canvas with short move times, and its Real method adds named buttons that write their
 * name to Pressed when clicked. A test creates a World, calls Show with a name array and an
 * optional callback, steps the host until the overlays are placed, and then reads overlays, arrow
 * and Pressed. The tests advance time themselves, so their step lengths must fit the move times
 * set in World.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Tests.Fakes;
using Corvane.TutorialContent;

namespace Corvane.Tests.Tutorials;

public class FirstStartNextLevelViewTests
{
    private sealed class World : IDisposable
    {
        /// <summary>
        /// ScreenUtility gets a host step before the view is built and the view gets one after it,
        /// so both have started when a test calls Show. The overlays begin inactive, so an active
        /// one later means that the view switched it on.
        /// </summary>
        public World(int overlays)
        {
            Ui = new UiWorld();
            new SceneObject("ScreenUtility").AddComponent<ScreenUtility>();
            Ui.Host.Step();
            var root = new SceneObject("NextLevelView", Ui.Canvas.SceneObject);
            root.AddComponent<RectTransform>();
            Arrow = new SceneObject("Arrow", root).Transform;
            var buttons = Enumerable.Range(0, overlays).Select(i =>
            {
                var o = new SceneObject("Overlay" + i, root, active: false);
                return o.AddComponent<RectTransform>();
            }).ToList();
            View = root.AddComponent<TutorialOnFirstStartNextLevelView>(v =>
            {
                v._arrow = Arrow;
                v._levelButtons = buttons;
                // A leg of the arrow costs 0.2 s of movement plus 0.1 s of delay, 0.3 s together.
                // The loop test depends on this sum, so change its waits along with these values.
                v._moveTime = 0.2f;
                v._moveDelayTime = 0.1f;
            });
            Ui.Host.Step();
        }

        public UiWorld Ui { get; }

        public Transform Arrow { get; }

        public TutorialOnFirstStartNextLevelView View { get; }

        public List<string> Pressed { get; } = [];

        public Button Real(string name, Vector2 at)
        {
            var button = Ui.AddButton(name, at, size: new Vector2(200, 120));
            button.OnClick.AddListener(() => Pressed.Add(name));
            return button;
        }

        public RectTransform Overlay(int i) => View._levelButtons[i];

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The index ties things together: name i belongs to overlay i and to the argument i of
    /// OnPressNextLevelButton.
    /// </summary>
    private static readonly string[] Names = ["Next0", "Next1", "Next2"];

    [Fact]
    public void OverlaysWaitForTheButtonsCoverThemAndTheArrowLoopsOverThem()
    {
        using var w = new World(3);
        w.View.Show(7, "NextLevel", [Names, null]);
        // None of the named buttons exists yet, so the overlay must still be hidden after ten
        // frames. The buttons added below have to be found by a later search.
        w.Ui.Host.StepFrames(10);
        Assert.False(w.Overlay(0).SceneObject.ActiveSelf);

        var points = new[] { new Vector2(200, 400), new Vector2(540, 400), new Vector2(880, 400) };
        for (var i = 0; i < 3; i++)
            w.Real(Names[i], points[i]);
        w.Ui.Host.StepSeconds(0.1f);
        Assert.True(w.Overlay(2).SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(200, 120), w.Overlay(2).SizeDelta);
        w.Ui.Host.StepSeconds(1.2f);
        Assert.Equal(points[0], new Vector2(w.Arrow.Position.X, w.Arrow.Position.Y));

        // The index of each move's target, as the moves start.
        var visited = new List<int>();
        // At 0.02 s a frame and 0.3 s a leg, an index stays for about 15 frames, so noting changes
        // misses no move. The cap of 200 frames, 4 s, ends the loop if the arrow gets stuck.
        for (var frame = 0; frame < 200 && visited.Count < 5; frame++)
        {
            if (visited.Count == 0 || visited[^1] != w.View.ArrowPositionIndex)
                visited.Add(w.View.ArrowPositionIndex);
            w.Ui.Host.Step(0.02f);
        }
        Assert.Equal([1, 2, 0, 1, 2], visited);
        var target = points[w.View.ArrowPositionIndex];
        // The last recorded move has just begun. Waiting 0.29 s in steps of 0.01 s stops just
        // short of the 0.3 s leg, when the arrow has arrived but has not left for the next target.
        w.Ui.Host.StepSeconds(0.29f, 0.01f);
        Assert.True(Vector2.Distance(target, new Vector2(w.Arrow.Position.X, w.Arrow.Position.Y)) < 1f);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ATapOnAnOverlayReportsOnceHidesTheOverlaysAndPressesTheRealButton(bool withCallback, int reports)
    {
        using var w = new World(3);
        for (var i = 0; i < 3; i++)
            w.Real(Names[i], new Vector2(200 + 340 * i, 400));
        var reported = 0;
        w.View.Show(7, "NextLevel", [Names, withCallback ? (Action)(() => reported++) : null]);
        w.Ui.Host.StepSeconds(1.5f);

        // The callback is guarded against the second tap but the real button is not, so one report
        // goes with two entries of Next2 in Pressed.
        w.View.OnPressNextLevelButton(2);
        w.View.OnPressNextLevelButton(2);

        Assert.Equal(reports, reported);
        Assert.Equal(["Next2", "Next2"], w.Pressed);
        Assert.All(w.View._levelButtons, o => Assert.False(o.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ANameNeverFoundKeepsItsPlaceAndItsOverlayIgnoresTaps()
    {
        // Next1 is left out on purpose. Its slot must stay as a null target, because dropping it
        // would shift Next2 to index 1 and a tap on overlay 2 would miss its button.
        using var w = new World(3);
        w.Real("Next0", new Vector2(200, 400));
        w.Real("Next2", new Vector2(880, 400));
        w.View.Show(7, "NextLevel", [Names, null]);
        w.Ui.Host.StepSeconds(1.5f);

        Assert.False(w.Overlay(1).SceneObject.ActiveSelf);
        Assert.Null(w.View.TargetPositions[1]);
        w.View.OnPressNextLevelButton(1);
        Assert.Empty(w.Pressed);
        w.View.OnPressNextLevelButton(2);
        Assert.Equal(["Next2"], w.Pressed);
    }

    [Fact]
    public void OverlaysFollowTheButtonsTwoFramesAfterARotation()
    {
        using var w = new World(1);
        var real = w.Real("Next0", new Vector2(200, 400));
        w.View.Show(7, "NextLevel", [new[] { "Next0" }, null]);
        w.Ui.Host.StepSeconds(1.5f);

        real.Transform.Position = new Vector3(900, 300, 0);
        w.Ui.Host.Screen.SetSize(1920, 1080);
        w.Ui.Host.StepFrames(6);

        // The position is read again after the frames instead of reusing (900, 300), so the check
        // holds even if the new screen size moves the button. The last assertion proves that the
        // button really left its first place.
        var p = real.Transform.Position;
        Assert.Equal(new Vector2(p.X, p.Y), new Vector2(w.Overlay(0).Transform.Position.X, w.Overlay(0).Transform.Position.Y));
        Assert.NotEqual(new Vector2(200, 400), new Vector2(p.X, p.Y));
    }
}
