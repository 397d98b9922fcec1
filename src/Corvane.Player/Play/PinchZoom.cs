using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// A pinch as a player makes it: two fingers put down on either side of a spot of the field away from its middle
/// and drawn together or apart about that spot, a frame a step. Drawn together, again, the picture comes to its
/// widest view, where the field draws no numbers; drawn apart, again, it is drawn closer than at the opening. The
/// zoom happens about the point between the fingers: the spot of the field under it at the start is still under it
/// when the fingers stop, give or take a cell's width on the screen. The fingers are lifted and the zoom-out button
/// brings the whole pattern back, its numbers drawn again.
/// </summary>
internal static class PinchZoom
{
    private const int Steps = 8;
    private const float StartGap = 60, EndGap = 260;

    // Pinches enough to reach the widest view from the opening, and back past the opening's framing.
    private const int MostPinches = 8;

    public static string? ZoomInAndOut(PlaySession session, PatternPlayer player)
    {
        if (player.Screen._cameraController is not { } controller || controller.TargetCamera is not { } camera)
            return "the colouring screen has no field camera";
        player.BeforeTouch?.Invoke();
        var open = player.WholeAtOpen ?? FieldFraming.Of(player);
        var width = player.Pattern.MetaData.Width;

        // Out: the fingers drawn together, again, until the picture is drawn no smaller (the widest view).
        var (pinches, widest) = (0, false);
        while (!widest && pinches < MostPinches)
        {
            if (Spot(session, player, EndGap) is not { } at)
                return "no spot of " + player.Pattern.ID + "'s field clear of the screen's buttons to pinch on";
            pinches++;
            var (outZoom, outOff, outCell, outLanded) = Pinch(session, camera, player, at, EndGap, StartGap);
            ExpectUnder(at, outZoom, outOff, outCell, outLanded, "together");
            widest = outZoom > 0.995f;
        }
        PlaySession.Expect("the camera's zoom after two fingers drew together on the field, a pinch after another", "stops at a widest view",
            widest ? "stops at a widest view" : "still wider after " + pinches.ToString(CultureInfo.InvariantCulture) + " pinches");
        // The border's glide back once the fingers are up.
        session.StepSeconds(WholeView.FadeSeconds);
        var wide = FieldFraming.Of(player).Cell(width) / open.Cell(width);
        FieldDigits.ExpectNone(session.Host, player.Screen, "at the widest view (" + wide.ToString("0.##", CultureInfo.InvariantCulture) + " of its size at the opening)");

        // In: the fingers drawn apart, again, until the picture is drawn closer than at the opening.
        var (zoomed, off, cell, spot, landed) = (1f, 0f, 0f, Vector2.Zero, Vector2.Zero);
        for (var i = 0; i < MostPinches && FieldFraming.Of(player).Cell(width) <= open.Cell(width) * 1.01f; i++)
        {
            if (Spot(session, player, StartGap) is not { } at)
                return "no spot of " + player.Pattern.ID + "'s field clear of the screen's buttons to pinch on";
            spot = at;
            (zoomed, off, cell, landed) = Pinch(session, camera, player, spot, StartGap, EndGap);
            PlaySession.Expect("the camera's zoom after two fingers drew apart on the field", "closer", zoomed > 1.01f ? "closer" : "not closer");
            ExpectUnder(spot, zoomed, off, cell, landed, "apart");
        }
        session.StepSeconds(WholeView.FadeSeconds);
        WholeView.ExpectZoomOutButton(session, player, "after two fingers drew apart on the field");
        if (player.Screen.SceneObject.GetComponentInChildren<ZoomOutButton>()?.GetComponent<Button>() is not { } zoomOut)
            return "the colouring screen of " + player.Pattern.ID + " has no zoom-out button to bring the whole pattern back after the pinch";
        player.Tap(PatternPlayer.CentreOf(zoomOut));
        session.StepSeconds(0.5f);
        WholeView.ExpectBack(session, player, "the pinch and a tap on the zoom-out button");
        FieldDigits.Expect(session.Host, player.Screen, "once the zoom-out button brought the whole pattern back");
        Log.Info("Play: pinched " + player.Pattern.ID + " out to " + wide.ToString("0.##", CultureInfo.InvariantCulture) + " of its opening size in "
            + pinches.ToString(CultureInfo.InvariantCulture) + " pinches, then closer than at its opening, the last pinch in at " + Point(spot) + " by a factor " + zoomed.ToString("0.##", CultureInfo.InvariantCulture)
            + ", the spot under the fingers " + off.ToString("0.#", CultureInfo.InvariantCulture) + " px off at the end, a cell " + cell.ToString("0.#", CultureInfo.InvariantCulture) + " px wide");
        return null;
    }

    private static void ExpectUnder(Vector2 spot, float zoomed, float off, float cell, Vector2 landed, string drew)
    {
        string Px(float v) => v.ToString("0.#", CultureInfo.InvariantCulture) + " px";
        PlaySession.Expect("where the spot of the field under the fingers' middle " + Point(spot) + " lies after they drew " + drew + " (zoom "
            + zoomed.ToString("0.##", CultureInfo.InvariantCulture) + ", a cell " + Px(cell) + " wide)",
            "under the fingers, within a cell", off <= cell ? "under the fingers, within a cell" : Point(landed) + ", " + Px(off) + " away");
    }

    // Two fingers put down about the spot, from apart, and moved till to apart, a frame a step, then lifted: the
    // zoom the pinch made, how far the field's spot under their middle moved off it, and a cell's width then.
    private static (float Zoomed, float Off, float Cell, Vector2 Landed) Pinch(PlaySession session, Camera camera, PatternPlayer player, Vector2 spot, float from, float to)
    {
        var pitch = CellPitch(player);
        var under = camera.ScreenToWorldPoint(new Vector3(spot.X, spot.Y, 0));
        var size = camera.OrthographicSize;
        var input = session.Host.Input;
        input.Press(0, spot - new Vector2(from / 2, 0));
        input.Press(1, spot + new Vector2(from / 2, 0));
        session.Host.Step(PlaySession.FrameSeconds);
        for (var i = 1; i <= Steps; i++)
        {
            var gap = from + (to - from) * i / Steps;
            input.Move(0, spot - new Vector2(gap / 2, 0));
            input.Move(1, spot + new Vector2(gap / 2, 0));
            session.Host.Step(PlaySession.FrameSeconds);
        }
        // Read with the fingers still down: lifting them lets the border pull the camera back.
        var landed = camera.WorldToScreenPoint(under);
        var off = Vector2.Distance(new Vector2(landed.X, landed.Y), spot);
        var cell = pitch * size / camera.OrthographicSize;
        var zoomed = size / camera.OrthographicSize;
        input.Release(1);
        session.Host.Step(PlaySession.FrameSeconds);
        input.Release(0);
        session.Host.Step(PlaySession.FrameSeconds);
        return (zoomed, off, cell, new Vector2(landed.X, landed.Y));
    }

    private static string Point(Vector2 p) => "(" + MathF.Round(p.X).ToString(CultureInfo.InvariantCulture) + ", " + MathF.Round(p.Y).ToString(CultureInfo.InvariantCulture) + ")";

    // A cell's width on the screen now.
    private static float CellPitch(PatternPlayer player) => Vector2.Distance(player.ScreenOfCell(0), player.ScreenOfCell(1));

    // A spot halfway between the field's middle and a corner, whose fingers land where no button lies and the first
    // finger on no cell it would stitch (the second finger ends any stroke).
    private static Vector2? Spot(PlaySession session, PatternPlayer player, float firstGap)
    {
        var meta = player.Pattern.MetaData;
        var progress = player.Pattern.ProgressMetaData;
        var width = meta.Width;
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
        foreach (var corner in new[] { 0, width - 1, width * (width - 1), width * width - 1 })
            for (var t = 0.5f; t >= 0.2f; t -= 0.1f)
            {
                var spot = middle + (player.ScreenOfCell(corner) - middle) * t;
                var (first, second) = (spot - new Vector2(EndGap / 2, 0), spot + new Vector2(EndGap / 2, 0));
                var start = spot - new Vector2(firstGap / 2, 0);
                if (Clear(first) && Clear(second) && Clear(start) && Clear(spot + new Vector2(StartGap / 2, 0)) && !Stitches(start))
                    return spot;
            }
        return null;
    }
}
