using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// A pinch as a player makes it: two fingers put down on either side of a spot of the field away from its middle
/// and drawn apart, a frame a step, their middle drifting a few cells towards the field's middle as a hand does.
/// The picture follows the fingers: the spot of the field under their middle at the start stays under it at every
/// step, give or take a cell's width on the screen then. The fingers are lifted and the zoom-out button brings the
/// whole pattern back.
/// </summary>
internal static class PinchZoom
{
    private const int Steps = 8;
    private const float StartGap = 60, EndGap = 260;

    // How far the fingers' middle drifts over the pinch, in cells as the field shows them at the start.
    private const float DriftCells = 4;

    public static string? ZoomInAndOut(PlaySession session, PatternPlayer player)
    {
        if (player.Screen._cameraController is not { } controller || controller.TargetCamera is not { } camera)
            return "the colouring screen has no field camera";
        player.BeforeTouch?.Invoke();
        var pitch = CellPitch(player);
        if (Spot(session, player, pitch) is not { } found)
            return "no spot of " + player.Pattern.ID + "'s field clear of the screen's buttons to pinch on";
        var (spot, drift) = found;
        var under = camera.ScreenToWorldPoint(new Vector3(spot.X, spot.Y, 0));
        var size = camera.OrthographicSize;
        var input = session.Host.Input;
        input.Press(0, spot - new Vector2(StartGap / 2, 0));
        input.Press(1, spot + new Vector2(StartGap / 2, 0));
        session.Host.Step(PlaySession.FrameSeconds);
        // The step where the spot strayed farthest from the fingers' middle, measured in that step's cells.
        var (worst, off, cell, at, landed) = (0, 0f, pitch, spot, spot);
        for (var i = 1; i <= Steps; i++)
        {
            var gap = StartGap + (EndGap - StartGap) * i / Steps;
            var middle = spot + drift * i / Steps;
            input.Move(0, middle - new Vector2(gap / 2, 0));
            input.Move(1, middle + new Vector2(gap / 2, 0));
            session.Host.Step(PlaySession.FrameSeconds);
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
        PlaySession.Expect("the camera's zoom after two fingers drew apart on the field", "closer", zoomed > 1.01f ? "closer" : "not closer");
        string Px(float v) => v.ToString("0.#", CultureInfo.InvariantCulture) + " px";
        PlaySession.Expect("where the spot of the field under the fingers' middle " + Point(spot) + " lies as they drew apart, their middle drifting to "
            + Point(spot + drift) + " (zoom " + zoomed.ToString("0.##", CultureInfo.InvariantCulture) + " at the end; farthest at step " + worst + " of " + Steps
            + ", the middle at " + Point(at) + ", a cell " + Px(cell) + " wide)",
            "under the fingers, within a cell", off <= cell ? "under the fingers, within a cell" : Point(landed) + ", " + Px(off) + " away");
        session.StepSeconds(WholeView.FadeSeconds);
        WholeView.ExpectZoomOutButton(session, player, "after two fingers drew apart on the field");
        if (player.Screen.SceneObject.GetComponentInChildren<ZoomOutButton>()?.GetComponent<Button>() is not { } zoomOut)
            return "the colouring screen of " + player.Pattern.ID + " has no zoom-out button to bring the whole pattern back after the pinch";
        player.Tap(PatternPlayer.CentreOf(zoomOut));
        session.StepSeconds(0.5f);
        WholeView.ExpectBack(session, player, "the pinch and a tap on the zoom-out button");
        Log.Info("Play: pinched " + player.Pattern.ID + " at " + Point(spot) + " drifting to " + Point(spot + drift) + " to zoom " + zoomed.ToString("0.##", CultureInfo.InvariantCulture)
            + ", the spot under the fingers at most " + Px(off) + " off (step " + worst + "), a cell " + Px(cell) + " wide then");
        return null;
    }

    private static string Point(Vector2 p) => "(" + MathF.Round(p.X).ToString(CultureInfo.InvariantCulture) + ", " + MathF.Round(p.Y).ToString(CultureInfo.InvariantCulture) + ")";

    // A cell's width on the screen now.
    private static float CellPitch(PatternPlayer player) => Vector2.Distance(player.ScreenOfCell(0), player.ScreenOfCell(1));

    // A spot halfway between the field's middle and a corner, whose fingers land where no button lies and the first
    // finger on no cell it would stitch (the second finger ends any stroke), with the drift of the fingers' middle
    // towards the field's middle that keeps them clear of the buttons all the way.
    private static (Vector2 Spot, Vector2 Drift)? Spot(PlaySession session, PatternPlayer player, float pitch)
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
                var towards = middle - spot;
                if (towards.Length() < 1)
                    continue;
                var drift = Vector2.Normalize(towards) * MathF.Min(DriftCells * pitch, towards.Length());
                var start = spot - new Vector2(StartGap / 2, 0);
                var clear = Enumerable.Range(0, Steps + 1).All(i =>
                {
                    var (m, gap) = (spot + drift * i / Steps, StartGap + (EndGap - StartGap) * i / Steps);
                    return Clear(m - new Vector2(gap / 2, 0)) && Clear(m + new Vector2(gap / 2, 0));
                });
                if (clear && !Stitches(start))
                    return (spot, drift);
            }
        return null;
    }
}
