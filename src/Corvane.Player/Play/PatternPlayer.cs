using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// A person at the colouring screen: taps swatches of the palette, drags a finger along the runs of cells of
/// the active colour, taps single cells, uses the hint button and zooms out again. Every touch is injected
/// into the host at a screen point computed from where things are drawn at that moment.
/// </summary>
internal sealed class PatternPlayer
{
    private readonly PlaySession _session;

    public PatternPlayer(PlaySession session, ColoringScreen screen)
    {
        _session = session;
        Screen = screen;
        Field = (StitchControllerGame)screen._stitchController!;
        Palette = Field._palletView!;
        Pattern = screen.CurrentPattern!;
        ContentStarts.Opened(session, Pattern);
    }

    public ColoringScreen Screen { get; }

    public StitchControllerGame Field { get; }

    public PalletNumbersView Palette { get; }

    public Pattern Pattern { get; }

    private GameHost Host => _session.Host;

    private PatternMetaData Meta => Pattern.MetaData;

    /// <summary>Where the picture lay as the pattern opened, shown whole.</summary>
    public FieldFraming? WholeAtOpen { get; set; }

    public int Strokes { get; private set; }

    public int Taps { get; private set; }

    /// <summary>Where the rockets of the strokes land, once weighed.</summary>
    public RocketFans? Fans { get; set; }

    /// <summary>Runs before every touch on the screen (a popup in the way is dealt with first).</summary>
    public Action? BeforeTouch { get; set; }

    /// <summary>The cells of the pattern's own colours still to stitch (a cut background is stitched for the player).</summary>
    public int CellsLeft => Meta.CellCount - Pattern.ProgressMetaData.PixelsColoredHistory.Count;

    public Vector2 ScreenOfCell(int cell)
    {
        var camera = Screen._cameraController?.TargetCamera ?? Camera.Main!;
        var world = Field.GetPixelWorldPosition(Meta.GetPixelX(cell), Meta.GetPixelY(cell));
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 CentreOf(SceneComponent ui)
    {
        var r = RectTransform.Of(ui.SceneObject).WorldRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void Tap(Vector2 at)
    {
        BeforeTouch?.Invoke();
        _session.Tap(at);
        Taps++;
        ProgressLabel.Expect(this);
    }

    /// <summary>
    /// A finger's stroke through the points; what it stitched is weighed (the progress label, then
    /// <paramref name="weighFirst"/> when given) before the rockets it fired.
    /// </summary>
    public void Drag(IReadOnlyList<Vector2> points, Action? weighFirst = null)
    {
        BeforeTouch?.Invoke();
        // Something that comes up over the field during the stroke (the offer bubble) takes the finger's later points.
        CrossedInterface = OverInterface(points[0]);
        using var rockets = new StrokeRockets(Host, Field);
        Host.Input.Press(0, points[0]);
        Host.Step(PlaySession.FrameSeconds);
        foreach (var p in points.Skip(1))
        {
            CrossedInterface |= OverInterface(p);
            Host.Input.Move(0, p);
            Host.Step(PlaySession.FrameSeconds);
        }
        rockets.Lifting();
        // The rockets aim at the lift, within its frame: the field as it was before that frame bounds what they saw.
        var beforeLift = Fans is null ? null : RocketSearch.Stitched(this);
        Host.Input.Release(0);
        Host.Step(PlaySession.FrameSeconds);
        Strokes++;
        ProgressLabel.Expect(this);
        weighFirst?.Invoke();
        var fired = rockets.Expect();
        // Over a panel the field may have lost the finger before its lift: the fan's origin is not known then. Nor is
        // it when the stroke finished the pattern: the completion moves the camera back under the finger before the lift.
        Fans?.Fired(CrossedInterface || CellsLeft == 0 ? null : points[^1], fired, beforeLift);
        _session.Report.RocketsFired += fired;
        _session.Report.StrokesWeighed++;
    }

    /// <summary>Whether a button or panel lay over one of the last stroke's points as the finger reached it.</summary>
    public bool CrossedInterface { get; private set; }

    /// <summary>A finger pressed at the first point, moved through the others and lifted, a frame each.</summary>
    public static void Drag(GameHost host, IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(points);
        host.Input.Press(0, points[0]);
        host.Step(PlaySession.FrameSeconds);
        foreach (var p in points.Skip(1))
        {
            host.Input.Move(0, p);
            host.Step(PlaySession.FrameSeconds);
        }
        host.Input.Release(0);
        host.Step(PlaySession.FrameSeconds);
    }

    /// <summary>Taps the swatch of a colour when it is in view; false when it is not.</summary>
    public bool TapSwatch(int color)
    {
        var swatch = Palette.ListView?.ShownItems.Select(i => i.GetComponent<PalletNumbersColorView>())
            .FirstOrDefault(v => v is not null && v.ColorIndex == color && v.SceneObject.ActiveInHierarchy);
        if (swatch is null)
            return false;
        Tap(CentreOf(swatch));
        if (Field.ActiveColorKey != color)
            return false;
        FieldHighlight.Expect(Host, Screen, color);
        SwatchTaps.Expect(Host, this, color);
        return true;
    }

    // The most cells of other colours or stitched ones a stroke goes over between two cells of its colour.
    private const int MostJumped = 3;

    /// <summary>
    /// Stitches the active colour as a person reads: rows from the top; cells of it still to stitch that follow one
    /// another along a row with at most a few other colours' or stitched cells between, three or more of them, with
    /// one drag from the first to the last across those cells; fewer cell by cell. Stops after
    /// <paramref name="maxCells"/> recorded stitches.
    /// </summary>
    public void StitchActiveColor(int maxCells = int.MaxValue)
    {
        var color = Field.ActiveColorKey;
        if (color < 0)
            return;
        var progress = Pattern.ProgressMetaData;
        var start = progress.PixelsColoredHistory.Count;
        var width = Meta.Width;
        bool Left(int cell) => Meta.Pixels[cell] == color && !progress.IsSegmentColored(cell);
        for (var y = width - 1; y >= 0; y--)
        {
            var x = 0;
            while (x < width)
            {
                if (progress.PixelsColoredHistory.Count - start >= maxCells || Field.ActiveColorKey != color)
                    return;
                if (!Left(x + y * width))
                {
                    x++;
                    continue;
                }
                var room = maxCells - (progress.PixelsColoredHistory.Count - start);
                // The next cells of the colour left on the row, each at most a short jump of the finger after the one before.
                var stretch = new List<int> { x };
                for (var c = x + 1; c < width && stretch.Count < room && c - stretch[^1] <= MostJumped + 1; c++)
                    if (Left(c + y * width))
                        stretch.Add(c);
                var end = stretch[^1];
                if (stretch.Count >= 3)
                {
                    // Samples every few cells: the field joins them with a straight line.
                    var points = new List<Vector2>();
                    for (var c = x; c < end; c += 3)
                        points.Add(ScreenOfCell(c + y * width));
                    points.Add(ScreenOfCell(end + y * width));
                    var anyColour = Field.GetUseBooster();
                    using var cells = new StrokeCells(this, y, x, end, color);
                    Drag(points, () =>
                    {
                        // A rocket that landed wrong meanwhile is named for what it did, before the stroke is weighed.
                        if (_session.Report.RocketMissed is { } missed)
                            throw missed;
                        if (!anyColour && !Field.GetUseBooster() && !AdShowing())
                            cells.Expect();
                    });
                    // A stroke the game cut short for its own reasons says nothing of how strokes are joined.
                    if (!anyColour && !Field.GetUseBooster() && Field.ActiveColorKey == color && !AdShowing() && !CrossedInterface && !cells.RocketLanded && !points.Any(OverInterface)
                        && Vector2.Distance(points[0], ScreenOfCell(x + y * width)) < 1 && Vector2.Distance(points[^1], ScreenOfCell(end + y * width)) < 1)
                        StrokeStitchedAll(x, end, y, color);
                }
                else
                {
                    foreach (var c in stretch)
                        Tap(ScreenOfCell(c + y * width));
                }
                x = end + 1;
            }
        }
    }

    // A stroke stitches every cell of its colour on the line between the finger's successive points, however far
    // the finger went in a frame; a popup or an ad that came up over the field meanwhile, the needle's end, a new
    // colour or a camera that moved under the finger took the rest of the stroke, and is not read. Only a
    // stroke whose cells lie on the screen, each a few pixels apart, tells the finger's cells apart.
    // A finger's point that lands on a button or panel over the field is that element's, not the field's.
    internal static bool OverInterface(Vector2 point)
    {
        if (Engine.UI.EventSystem.Current is not { } events)
            return false;
        var hits = new List<Engine.UI.RaycastResult>();
        events.RaycastAll(new Engine.UI.PointerEventData(-1) { Position = point }, hits);
        // The topmost target is the field's own touch surface where nothing lies over it.
        return hits.Count > 0 && hits[0].SceneObject?.GetComponent<CameraController>() is null;
    }

    private static bool AdShowing() => ServiceLocator.Get<Ads.IAdsManager>(true)?.IsAdsShowedNow() == true;

    private void StrokeStitchedAll(int from, int to, int y, int color)
    {
        if (ServiceLocator.Get<UI.IPopupsManager>(true)?.IsPopupShowing() == true)
            return;
        var (first, last) = (ScreenOfCell(from + y * Meta.Width), ScreenOfCell(to + y * Meta.Width));
        bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < Host.Screen.Width && p.Y < Host.Screen.Height;
        if (to == from || !OnScreen(first) || !OnScreen(last) || Vector2.Distance(first, last) / (to - from) < 3)
            return;
        var progress = Pattern.ProgressMetaData;
        var left = Enumerable.Range(from, to - from + 1).Where(x => Meta.Pixels[x + y * Meta.Width] == color && !progress.IsSegmentColored(x + y * Meta.Width)).ToList();
        PlaySession.Expect("cells of colour " + color + " left unstitched by a stroke along row " + y + " from cell " + from + " to " + to + " (a sample every 3 cells)", "none",
            left.Count == 0 ? "none" : string.Join(" ", left.Select(x => "(" + x + ", " + y + ")")));
    }

    /// <summary>
    /// Presses the hint button, waits for the camera, stitches the cell the hint brought into view and zooms out
    /// again.
    /// </summary>
    public bool UseHint(Button hintButton, Button? zoomOutButton, Action? afterPress = null)
    {
        var progress = Pattern.ProgressMetaData;
        var used = progress.BoosterUsedCount;
        Tap(CentreOf(hintButton));
        BoosterUses.Made(_session, Pattern, used, CURRENCY.Hint);
        afterPress?.Invoke();
        _session.StepSeconds(0.5f);
        BoosterUses.ExpectCountedOne(Pattern.ID, "a hint", used, progress.BoosterUsedCount);
        return StitchShownCell(zoomOutButton);
    }

    /// <summary>
    /// Reads what the hint shows: the field's view after the camera's move, in which the first cell of the active
    /// colour still to stitch must lie (the zoom about the origin leaves it near, not on, the middle); taps that cell
    /// where it is drawn and zooms out again; true when it got stitched.
    /// </summary>
    public bool StitchShownCell(Button? zoomOutButton)
    {
        var color = Field.ActiveColorKey;
        var progress = Pattern.ProgressMetaData;
        var first = Enumerable.Range(0, Meta.CellCount).FirstOrDefault(i => Meta.Pixels[i] == color && !progress.IsSegmentColored(i), -1);
        PlaySession.Expect("the cell the hint showed", first < 0 ? "none" : DescribeCell(first) + ", in view", first < 0 ? "none" : DescribeCell(first) + InView(first));
        if (first < 0)
            return false;
        HintZoom.Expect(this, DescribeCell(first));
        HintCentre.Expect(this, first, DescribeCell(first));
        HintMarks.Expect(Host, this, first);
        Tap(ScreenOfCell(first));
        if (zoomOutButton is not null)
        {
            WholeView.ExpectZoomOutButton(_session, this, "as the hint's cell was shown");
            Tap(CentreOf(zoomOutButton));
        }
        _session.StepSeconds(0.5f);
        if (zoomOutButton is not null)
            WholeView.ExpectBack(_session, this, "the hint's cell was stitched and the zoom-out button tapped");
        return progress.IsSegmentColored(first);
    }

    // Where a cell is drawn against the field camera's view: in it, or how many cells off its middle.
    private string InView(int cell)
    {
        var camera = Screen._cameraController?.TargetCamera ?? Camera.Main!;
        var view = camera.PixelRect;
        var at = ScreenOfCell(cell);
        if (at.X >= view.XMin && at.X <= view.XMax && at.Y >= view.YMin && at.Y <= view.YMax)
            return ", in view";
        var world = camera.ScreenToWorldPoint(new Vector3(view.X + view.Width / 2, view.Y + view.Height / 2, 0));
        var cellWorld = Field.GetPixelWorldPosition(Meta.GetPixelX(cell), Meta.GetPixelY(cell));
        var pitch = Vector3.Distance(Field.GetPixelWorldPosition(0, 0), Field.GetPixelWorldPosition(1, 0));
        var off = MathF.Max(MathF.Abs(world.X - cellWorld.X), MathF.Abs(world.Y - cellWorld.Y)) / pitch;
        return ", out of view " + MathF.Round(off).ToString(System.Globalization.CultureInfo.InvariantCulture) + " cells from its middle";
    }

    private string DescribeCell(int cell) =>
        "cell (" + Meta.GetPixelX(cell) + ", " + Meta.GetPixelY(cell) + ") of colour " + Meta.Pixels[cell]
        + (Pattern.ProgressMetaData.IsSegmentColored(cell) ? ", stitched" : ", still to stitch");
}
