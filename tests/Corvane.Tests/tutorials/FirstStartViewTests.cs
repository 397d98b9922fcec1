/*
 * Tests the view that guides the player through the first-start steps with a dimmed background, a
 * hole in it, a hand and a touch blocker. ViewWorld joins the real touch field and camera with a
 * view built by hand on a canvas above them. A test calls Show with a step tag and that step's
 * data, steps the host until the animation ends, and compares hand, hole and camera with positions
 * read from the field. While the hand is on its way the blocker is active, and a tap counts just
 * after it has arrived.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.Tests.Stitch.Input;
using Corvane.TutorialContent;
using Corvane.UI;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Tutorials;

public class FirstStartViewTests
{
    /// <summary>The game's field on an 8 × 8 pattern, the screen utility, and the step view on an overlay canvas.</summary>
    private sealed class ViewWorld : IDisposable
    {
        /// <summary>
        /// The field must exist before the view shows a step, because the steps read cell positions
        /// and move its camera. ScreenUtility gets a host step of its own first.
        /// </summary>
        public ViewWorld()
        {
            Host = new GameHost();
            new SceneObject("ScreenUtility").AddComponent<ScreenUtility>();
            Host.Step();
            var pixels = new int[64];
            pixels[3 + 2 * 8] = 1;
            Field = new TouchFieldFixture(Host, Make(Meta(8, pixels, Red, Blue)));
            var canvas = new SceneObject("TutorialCanvas").AddComponent<Canvas>(c => c.SortingOrder = 50);
            var root = new SceneObject("FirstStartView", canvas.SceneObject);
            root.AddComponent<RectTransform>();
            var bgButton = new SceneObject("BG", root);
            // Centred at (540, 960) with a size of 1080 × 1920, the button spans x from 0 to 1080
            // and y from 0 to 1920, so the test tap at (100, 1800) hits it.
            bgButton.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(1080, 1920)).Transform.Position = new Vector3(540, 960, 0);
            bgButton.AddComponent<Image>();
            var bg = bgButton.AddComponent<Button>();
            var dim = new SceneObject("Dim", root).AddComponent<CutOutGraphic>();
            // The dim layer is created after the background button and lies over it. With raycasts
            // off here and on the hole, taps pass through to the button.
            dim.RaycastTarget = false;
            var hole = new SceneObject("Mask", dim.SceneObject).AddComponent<Image>(i => i.RaycastTarget = false);
            Blocker = new SceneObject("Blocker", root, active: false);
            var hand = new SceneObject("Hand", root);
            View = root.AddComponent<TutorialOnFirstStartView>(v =>
            {
                v._bgObject = bg;
                v._maskBG = dim;
                v._maskObject = hole;
                v._arrow = hand.Transform;
                v._blockerObject = Blocker;
                v._maskBGAlpha = 0.7f;
            });
            // Joined by hand after the view exists, so a background tap takes the same path as the
            // direct OnClickBG calls in the tests.
            bg.OnClick.AddListener(View.OnClickBG);
            Host.Step();
        }

        public GameHost Host { get; }

        public TouchFieldFixture Field { get; }

        public TutorialOnFirstStartView View { get; }

        public SceneObject Blocker { get; }

        public Vector3 Hand => View._arrow!.Position;

        public Vector3 Hole => View._maskObject!.Transform.Position;

        public float CameraSize => Field.Camera.OrthographicSize;

        /// <summary>
        /// Worked out from the field at the time of the call. Ask for it after the camera or the
        /// screen has changed, since an earlier result no longer fits.
        /// </summary>
        public Vector3 CellOnScreen(int x, int y) => new(Field.Cell(x, y), 0);

        public void TapBackground() => Corvane.Testing.Fingers.TapFinger(Host, new Vector2(100, 1800));

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Compares x and y with a tolerance of one unit and ignores z, which plays no part in where
    /// things appear on the canvas.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), new Vector2(actual.X, actual.Y)) < 1f, what + ": expected " + expected + ", was " + actual);

    [Fact]
    public void TheZoomStepShowsTheWholePictureAndZoomsToTheCellOnlyAfterOneTap()
    {
        using var w = new ViewWorld();
        var start = w.CameraSize;
        var presses = 0;
        var ends = 0;
        // Moves the camera away from its start on purpose. Without this the checks for the full
        // picture would pass even if the view did nothing.
        w.Field.Controller.ToZoom(3f, false);
        w.Field.Controller.ToPosition(new Vector2(2, 2), false);

        w.View.Show(0, TutorialOnFirstStart.ZoomToPic, [(Action)(() => presses++), new Vector2Int(4, 4), 4f, (Action)(() => ends++)]);
        w.Host.StepSeconds(1.5f);
        Assert.Equal(start, w.CameraSize, 3);
        Assert.Equal(Vector2.Zero, w.Field.CameraXY);
        Assert.Equal(0.7f, w.View._maskBG!.Color.A, 3);

        w.TapBackground();
        // The background is gone after the tap; even a call of its handler does nothing more.
        Assert.False(w.View._bgObject!.SceneObject.ActiveSelf);
        // Calls the handler directly, because a finger tap could no longer reach the hidden
        // button. The counts below must stay at one.
        w.View.OnClickBG();
        w.Host.StepSeconds(1.5f);

        Assert.Equal((1, 1), (presses, ends));
        // Zoom divides the orthographic size: a zoom of 4 leaves a quarter of the starting size.
        Assert.Equal(start / 4f, w.CameraSize, 3);
        var cell = w.Field.Game.GetPixelWorldPosition(4, 4);
        Assert.True(Vector2.Distance(new Vector2(cell.X, cell.Y), w.Field.CameraXY) < 0.01f, cell + " vs " + w.Field.CameraXY);
    }

    [Fact]
    public void ADoubleTapDuringTheColourStepPressesTheColourOnceAndOnlyAfterTheHandArrived()
    {
        using var w = new ViewWorld();
        var colour = new SceneObject("Colour_1", w.View.SceneObject.Parent);
        colour.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(120, 120)).Transform.Position = new Vector3(300, 150, 0);
        var pressed = 0;

        w.View.Show(1, TutorialOnFirstStart.SelectColor, [colour, (Action<TutorialOnFirstStartView>)(_ => pressed++)]);
        Assert.True(w.Blocker.ActiveSelf);
        w.Host.StepSeconds(0.3f);
        Assert.True(w.Blocker.ActiveSelf);
        // The direct call goes round the blocker, so it proves that the view itself ignores taps
        // before the hand arrives, here after 0.3 s.
        w.View.OnClickBG();
        Assert.Equal(0, pressed);
        w.Host.StepSeconds(0.5f);

        Assert.False(w.Blocker.ActiveSelf);
        // The hand stops half a button width to the right of the centre: 300 + 120 / 2 = 360, at
        // the same height.
        Near(new Vector3(360, 150, 0), w.Hand, "hand beside the colour");
        Near(w.Hand, w.Hole, "hole with the hand");
        w.TapBackground();
        w.TapBackground();
        Assert.Equal(1, pressed);
    }

    /// <summary>
    /// For the group step the data holds the row's end first and its start second. The hand goes to
    /// the start, x = 2, and the hole to the end, x = 5.
    /// </summary>
    public static TheoryData<string, object?[], int, int> CellSteps => new()
    {
        // step, data, the cell the hand goes to, the cell the hole goes to (x and y the same)
        { TutorialOnFirstStart.FillOneCell, [new Vector2Int(3, 2)], 3, 3 },
        { TutorialOnFirstStart.FillGroupCell, [new Vector2Int(5, 5), new Vector2Int(2, 5), new Vector2(300, 80)], 2, 5 },
        { TutorialOnFirstStart.UseBooster, [new Vector2Int(4, 4), new Vector2(200, 200)], 4, 4 },
    };

    [Theory]
    [MemberData(nameof(CellSteps))]
    public void FieldStepsPlaceHandAndHoleOnTheirCellsBehindTheBlocker(string step, object?[] data, int handX, int holeX)
    {
        using var w = new ViewWorld();
        // The row is not part of the case data, so it is derived: 2 for the single cell, 5 for the
        // group, known by its handX of 2, and 4 for the booster. A new case needs a look here.
        var y = step == TutorialOnFirstStart.FillOneCell ? 2 : handX == 2 ? 5 : 4;

        w.View.Show(2, step, data);
        Assert.True(w.Blocker.ActiveSelf, step);
        w.Host.StepSeconds(0.6f);

        Assert.False(w.Blocker.ActiveSelf, step);
        Near(w.CellOnScreen(handX, y), w.Hand, step + " hand");
        Near(w.CellOnScreen(holeX, y), w.Hole, step + " hole");
        // The hole size is at index 2 for the group step and at index 1 for the booster step. The
        // assignment inside the comparison gives size a value on the second path too, which the
        // compiler demands. FillOneCell brings no size, so its check is left out.
        if (data.Length > 2 && data[2] is Vector2 size || data.Length == 2 && data[1] is Vector2 s2 && (size = s2) == s2)
            Assert.Equal(size, w.View._maskObject!.RectTransform.SizeDelta);
    }

    [Fact]
    public void ARotationDuringTheGroupStepZoomsAgainThenPlacesHandAndHoleForTheNewLayout()
    {
        using var w = new ViewWorld();
        // Both callbacks are null here, which the zoom step has to accept. The step is needed
        // because it gives the view the cell (4, 4) to return to after the rotation.
        w.View.Show(0, TutorialOnFirstStart.ZoomToPic, [null, new Vector2Int(4, 4), 2f, null]);
        w.Host.StepSeconds(1.5f);
        w.TapBackground();
        w.Host.StepSeconds(1.5f);
        var zoomed = w.CameraSize;
        w.View.Show(3, TutorialOnFirstStart.FillGroupCell, [new Vector2Int(5, 5), new Vector2Int(2, 5), new Vector2(300, 80)]);
        w.Host.StepSeconds(0.6f);
        var before = w.Hand;

        w.Host.Screen.SetSize(1920, 1080);
        w.Host.StepSeconds(2f);

        Assert.True(float.IsFinite(w.CameraSize));
        // The camera is expected back on the zoom step's cell, not on a cell of the group. Hand
        // and hole are compared after that, since their screen positions depend on the camera.
        var cell = w.Field.Game.GetPixelWorldPosition(4, 4);
        Assert.True(Vector2.Distance(new Vector2(cell.X, cell.Y), w.Field.CameraXY) < 0.01f);
        Near(w.CellOnScreen(2, 5), w.Hand, "hand after the rotation");
        Near(w.CellOnScreen(5, 5), w.Hole, "hole after the rotation");
        Assert.NotEqual(before, w.Hand);
        Assert.True(zoomed > 0);
    }

    [Fact]
    public void ARotationWithoutAZoomStepLeavesTheCameraAsItWas()
    {
        using var w = new ViewWorld();
        w.View.Show(2, TutorialOnFirstStart.FillOneCell, [new Vector2Int(3, 2)]);
        w.Host.StepSeconds(0.6f);

        w.Host.Screen.SetSize(1920, 1080);
        w.Host.StepSeconds(2f);

        // No zoom step ran, so there is no target to zoom to again. The size must remain a usable
        // number and the camera must stay at the origin, while the hand is still placed anew.
        Assert.True(float.IsFinite(w.CameraSize) && w.CameraSize > 0, "camera size " + w.CameraSize);
        Assert.Equal(Vector2.Zero, w.Field.CameraXY);
        Near(w.CellOnScreen(3, 2), w.Hand, "hand placed again");
    }
}
