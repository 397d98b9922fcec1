using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// A pinch as a player makes it: two fingers put down on either side of a spot of the field away from its middle
/// and drawn together or apart, a frame a step; drawn apart, their middle drifts a few cells towards the field's
/// middle as a hand's does. Drawn together, again, the picture comes to its widest view, where the field draws no numbers; drawn
/// apart, again, it is drawn closer than at the opening, and the picture follows the fingers: the spot of the field
/// under their middle at the start stays under it at every step, give or take a cell's width on the screen then.
/// The fingers are lifted and the zoom-out button brings the whole pattern back, its numbers drawn again.
/// </summary>
internal static class PinchZoom
{
    private const int Steps = 8;
    private const float StartGap = 60, EndGap = 260;

    // How far the fingers' middle drifts over a pinch, in cells as the field shows them at its start.
    private const float DriftCells = 4;

    // Pinches enough to reach the widest view from the opening, and back past the opening's framing.
    private const int MostPinches = 8;

    public static string? ZoomInAndOut(PlaySession session, PatternPlayer player)
    {
        if (player.Screen._cameraController is not { } controller || controller.TargetCamera is not { } camera)
            return "the colouring screen has no field camera";
        player.BeforeTouch?.Invoke();
        var open = player.WholeAtOpen ?? FieldFraming.Of(player);
        var width = player.Pattern.MetaData.Width;
        var fade = new PictureFade(player);

        // Out: the fingers drawn together, again, until the picture is drawn no smaller (the widest view).
        var (pinches, widest) = (0, false);
        while (!widest && pinches < MostPinches)
        {
            // No drift, and no spot weighed: a picture drawn smaller than at its opening is held by the border,
            // not kept under the fingers.
            if (Spot(session, player, EndGap, StartGap, drifts: false) is not { } outward)
                return "no spot of " + player.Pattern.ID + "'s field clear of the screen's buttons to pinch on";
            pinches++;
            widest = Pinch(session, camera, player, outward.Spot, outward.Drift, EndGap, StartGap, fade).Zoomed > 0.995f;
        }
        PlaySession.Expect("the camera's zoom after two fingers drew together on the field, a pinch after another", "stops at a widest view",
            widest ? "stops at a widest view" : "still wider after " + pinches.ToString(CultureInfo.InvariantCulture) + " pinches");
        // The border's glide back once the fingers are up.
        session.StepSeconds(WholeView.FadeSeconds);
        var wide = FieldFraming.Of(player).Cell(width) / open.Cell(width);
        // Pinches that zoom each time reach the camera's smallest zoom; one that left the camera alone stops short.
        PlaySession.Expect("the picture's size at the widest view, against its size at the opening (the field camera's smallest zoom)",
            controller.MinZoom.ToString("0.##", CultureInfo.InvariantCulture),
            MathF.Abs(wide - controller.MinZoom) <= 0.02f * controller.MinZoom ? controller.MinZoom.ToString("0.##", CultureInfo.InvariantCulture) : wide.ToString("0.###", CultureInfo.InvariantCulture));
        FieldDigits.ExpectNone(session.Host, player.Screen, "at the widest view (" + wide.ToString("0.##", CultureInfo.InvariantCulture) + " of its size at the opening)");

        // In: the fingers drawn apart, again, back to the opening's size (a picture drawn smaller is held by the
        // border), then once more, weighed, closer than at the opening.
        for (var i = 0; i < MostPinches && FieldFraming.Of(player).Cell(width) < open.Cell(width) * 0.99f; i++)
        {
            if (Spot(session, player, StartGap, EndGap, drifts: false) is not { } back)
                return "no spot of " + player.Pattern.ID + "'s field clear of the screen's buttons to pinch on";
            Pinch(session, camera, player, back.Spot, back.Drift, StartGap, EndGap, fade);
            session.StepSeconds(WholeView.FadeSeconds);
        }
        // A field too near the buttons for the fingers' middle to drift is pinched in place.
        if ((Spot(session, player, StartGap, EndGap, drifts: true) ?? Spot(session, player, StartGap, EndGap, drifts: false)) is not { } found)
            return "no spot of " + player.Pattern.ID + "'s field clear of the screen's buttons to pinch on";
        var last = Pinch(session, camera, player, found.Spot, found.Drift, StartGap, EndGap, fade);
        PlaySession.Expect("the camera's zoom after two fingers drew apart on the field", "closer", last.Zoomed > 1.01f ? "closer" : "not closer");
        last.ExpectUnder("apart");
        session.StepSeconds(WholeView.FadeSeconds);
        WholeView.ExpectZoomOutButton(session, player, "after two fingers drew apart on the field");
        // On in, past the field's upper fade mark, for the picture's fade over the digits across its marks.
        for (var i = 0; i < MostPinches && !fade.PastUpperMark; i++)
        {
            if (Spot(session, player, StartGap, EndGap, drifts: false) is not { } closer)
                break;
            Pinch(session, camera, player, closer.Spot, closer.Drift, StartGap, EndGap, fade);
        }
        fade.Expect("while two fingers zoomed the field");
        if (player.Screen.SceneObject.GetComponentInChildren<ZoomOutButton>()?.GetComponent<Button>() is not { } zoomOut)
            return "the colouring screen of " + player.Pattern.ID + " has no zoom-out button to bring the whole pattern back after the pinch";
        player.Tap(PatternPlayer.CentreOf(zoomOut));
        session.StepSeconds(0.5f);
        WholeView.ExpectBack(session, player, "the pinch and a tap on the zoom-out button");
        FieldDigits.Expect(session.Host, player.Screen, "once the zoom-out button brought the whole pattern back");
        Log.Info("Play: pinched " + player.Pattern.ID + " out to " + wide.ToString("0.##", CultureInfo.InvariantCulture) + " of its opening size in "
            + pinches.ToString(CultureInfo.InvariantCulture) + " pinches, then closer than at its opening"
            + ", the last pinch in at " + Point(last.Spot) + " drifting to " + Point(last.Spot + last.Drift) + " by a factor "
            + last.Zoomed.ToString("0.##", CultureInfo.InvariantCulture) + ", the spot under the fingers at most " + Px(last.Off) + " off (step " + last.Worst
            + "), a cell " + Px(last.Cell) + " wide then");
        return null;
    }

    /// <summary>
    /// One pinch in, weighed, once the run has stitched: a stroke's end gives the camera back, so the picture is
    /// drawn closer and the spot under the fingers' middle stays under it. The zoom it made, or why none was made.
    /// </summary>
    public static string? PinchCloser(PlaySession session, PatternPlayer player, string when)
    {
        if (player.Screen._cameraController?.TargetCamera is not { } camera)
            return "the colouring screen has no field camera";
        // A popup that came up over the field is dealt with first, as before any touch.
        player.BeforeTouch?.Invoke();
        if ((Spot(session, player, StartGap, EndGap, drifts: true) ?? Spot(session, player, StartGap, EndGap, drifts: false)) is not { } found)
            return "no spot of " + player.Pattern.ID + "'s field clear of the screen's buttons to pinch on " + when;
        var pinched = Pinch(session, camera, player, found.Spot, found.Drift, StartGap, EndGap);
        PlaySession.Expect("the camera's zoom after two fingers drew apart on the field " + when, "closer", pinched.Zoomed > 1.01f ? "closer" : "not closer");
        pinched.ExpectUnder("apart " + when);
        session.StepSeconds(WholeView.FadeSeconds);
        return null;
    }

    /// <summary>
    /// One pinch apart where the camera's zoom is held (a tutorial's step): the picture is drawn no closer, read
    /// with the fingers still down. Why it could not be tried, or none.
    /// </summary>
    public static string? PinchHeld(PlaySession session, PatternPlayer player, string when)
    {
        if (player.Screen._cameraController?.TargetCamera is not { } camera)
            return "the colouring screen has no field camera";
        if (Spot(session, player, StartGap, EndGap, drifts: false) is not { } found)
            return "no spot of " + player.Pattern.ID + "'s field clear of the screen's buttons to pinch on " + when;
        var pinched = Pinch(session, camera, player, found.Spot, found.Drift, StartGap, EndGap);
        PlaySession.Expect("the camera's zoom after two fingers drew apart on the field at " + Point(found.Spot) + " " + when + " (its zoom held there)", "held",
            MathF.Abs(pinched.Zoomed - 1) <= 0.01f ? "held" : "zoomed by a factor " + pinched.Zoomed.ToString("0.##", CultureInfo.InvariantCulture));
        return null;
    }

    /// <summary>
    /// One pinch: the zoom it made by its end, and the step where the spot first under the fingers' middle strayed
    /// farthest from the middle then, measured in that step's cells.
    /// </summary>
    private sealed record Pinched(Vector2 Spot, Vector2 Drift, float Zoomed, int Worst, float Off, float Cell, Vector2 Middle, Vector2 Landed)
    {
        public void ExpectUnder(string drew) =>
            PlaySession.Expect("where the spot of the field under the fingers' middle " + Point(Spot) + " lies as they drew " + drew + ", their middle drifting to "
                + Point(Spot + Drift) + " (zoom " + Zoomed.ToString("0.##", CultureInfo.InvariantCulture) + " at the end; farthest at step " + Worst + " of " + Steps
                + ", the middle at " + Point(Middle) + ", a cell " + Px(Cell) + " wide)",
                "under the fingers, within a cell", Off <= Cell ? "under the fingers, within a cell" : Point(Landed) + ", " + Px(Off) + " away");
    }

    // Two fingers put down about the spot, the gap between them going from one to the other, their middle
    // drifting, a frame a step, then lifted.
    private static Pinched Pinch(PlaySession session, Camera camera, PatternPlayer player, Vector2 spot, Vector2 drift, float from, float to, PictureFade? fade = null)
    {
        var pitch = CellPitch(player);
        var under = camera.ScreenToWorldPoint(new Vector3(spot.X, spot.Y, 0));
        var size = camera.OrthographicSize;
        var input = session.Host.Input;
        var before = StitchedCells(player);
        var secondOn = player.Field.GetPixel(spot + new Vector2(from / 2, 0));
        input.Press(0, spot - new Vector2(from / 2, 0));
        input.Press(1, spot + new Vector2(from / 2, 0));
        session.Host.Step(PlaySession.FrameSeconds);
        var (worst, off, cell, at, landed) = (0, 0f, pitch, spot, spot);
        for (var i = 1; i <= Steps; i++)
        {
            var gap = from + (to - from) * i / Steps;
            var middle = spot + drift * i / Steps;
            input.Move(0, middle - new Vector2(gap / 2, 0));
            input.Move(1, middle + new Vector2(gap / 2, 0));
            session.Host.Step(PlaySession.FrameSeconds);
            fade?.Sample();
            // Read with the fingers still down: lifting them lets the border pull the camera back.
            var seen = camera.WorldToScreenPoint(under);
            var now = new Vector2(seen.X, seen.Y);
            var cellNow = pitch * size / camera.OrthographicSize;
            if (worst == 0 || Vector2.Distance(now, middle) / cellNow > off / cell)
                (worst, off, cell, at, landed) = (i, Vector2.Distance(now, middle), cellNow, middle, now);
        }
        var zoomed = size / camera.OrthographicSize;
        input.Release(1);
        session.Host.Step(PlaySession.FrameSeconds);
        input.Release(0);
        session.Host.Step(PlaySession.FrameSeconds);
        ExpectNoneStitched(player, before, spot - new Vector2(from / 2, 0), spot + new Vector2(from / 2, 0), secondOn);
        return new Pinched(spot, drift, zoomed, worst, off, cell, at, landed);
    }

    private static bool[] StitchedCells(PatternPlayer player)
    {
        var progress = player.Pattern.ProgressMetaData;
        var cells = new bool[player.Pattern.MetaData.CellCount];
        for (var i = 0; i < cells.Length; i++)
            cells[i] = progress.IsSegmentColored(i);
        return cells;
    }

    // The first finger lands on no cell it would stitch, and a finger that goes down beside another ends any stroke:
    // a pinch stitches nothing, wherever its second finger lands.
    private static void ExpectNoneStitched(PatternPlayer player, bool[] before, Vector2 first, Vector2 second, Vector2Int landed)
    {
        var after = StitchedCells(player);
        var width = player.Pattern.MetaData.Width;
        var stitched = Enumerable.Range(0, after.Length).Where(i => after[i] && !before[i]).ToList();
        PlaySession.Expect("cells stitched by a pinch's touches, its first finger down at " + Point(first) + " on no cell to stitch, its second at " + Point(second)
            + " on cell (" + landed.X.ToString(CultureInfo.InvariantCulture) + ", " + landed.Y.ToString(CultureInfo.InvariantCulture) + ") (a finger put down beside another stitches nothing)",
            "none", stitched.Count == 0 ? "none" : stitched.Count.ToString(CultureInfo.InvariantCulture) + ", the first ("
                + (stitched[0] % width).ToString(CultureInfo.InvariantCulture) + ", " + (stitched[0] / width).ToString(CultureInfo.InvariantCulture) + ")");
    }

    private static string Px(float v) => v.ToString("0.#", CultureInfo.InvariantCulture) + " px";

    private static string Point(Vector2 p) => "(" + MathF.Round(p.X).ToString(CultureInfo.InvariantCulture) + ", " + MathF.Round(p.Y).ToString(CultureInfo.InvariantCulture) + ")";

    // A cell's width on the screen now.
    private static float CellPitch(PatternPlayer player) => Vector2.Distance(player.ScreenOfCell(0), player.ScreenOfCell(1));

    // A spot halfway between the field's middle and a corner, whose fingers land where no button lies and the first
    // finger on no cell it would stitch (the second finger ends any stroke; one on a cell to stitch is preferred), with the drift of the fingers' middle
    // towards the field's middle, where it drifts, that keeps them clear of the buttons all the way.
    private static (Vector2 Spot, Vector2 Drift)? Spot(PlaySession session, PatternPlayer player, float from, float to, bool drifts)
    {
        var meta = player.Pattern.MetaData;
        var progress = player.Pattern.ProgressMetaData;
        var width = meta.Width;
        var pitch = CellPitch(player);
        var middle = (player.ScreenOfCell(0) + player.ScreenOfCell(width * width - 1)) / 2;
        bool Clear(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < session.Host.Screen.Width && p.Y < session.Host.Screen.Height && !PatternPlayer.OverInterface(p);
        bool Stitches(Vector2 p)
        {
            var c = player.Field.GetPixel(p);
            if (c.X < 0 || c.Y < 0 || c.X >= width || c.Y >= width)
                return false;
            var i = c.X + c.Y * width;
            return meta.Pixels[i] == player.Field.ActiveColorKey && !progress.IsSegmentColored(i);
        }
        (Vector2 Spot, Vector2 Drift)? fallback = null;
        foreach (var corner in new[] { 0, width - 1, width * (width - 1), width * width - 1 })
            for (var t = 0.5f; t >= 0.2f; t -= 0.1f)
            {
                var spot = middle + (player.ScreenOfCell(corner) - middle) * t;
                var towards = middle - spot;
                if (towards.Length() < 1)
                    continue;
                var drift = drifts ? Vector2.Normalize(towards) * MathF.Min(DriftCells * pitch, towards.Length()) : Vector2.Zero;
                var start = spot - new Vector2(from / 2, 0);
                var clear = Enumerable.Range(0, Steps + 1).All(i =>
                {
                    var (m, gap) = (spot + drift * i / Steps, from + (to - from) * i / Steps);
                    return Clear(m - new Vector2(gap / 2, 0)) && Clear(m + new Vector2(gap / 2, 0));
                });
                if (!clear || Stitches(start))
                    continue;
                // As a player's hand does, the second finger lands on the picture, on a cell still to stitch where one lies there.
                if (Stitches(spot + new Vector2(from / 2, 0)))
                    return (spot, drift);
                fallback ??= (spot, drift);
            }
        return fallback;
    }
}
