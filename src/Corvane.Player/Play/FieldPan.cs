using System.Globalization;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// A one-finger pan as a player makes it on a picture drawn closer than its opening: the finger put down on a
/// cell it would not stitch and drawn a few cells towards the screen's middle, a frame a step. The picture
/// follows the finger: the spot first under it stays under it, within a cell, at every step.
/// </summary>
internal static class FieldPan
{
    private const int Steps = 8;
    private const float DragCells = 3;

    public static string? Pan(PlaySession session, PatternPlayer player, string when)
    {
        if (player.Screen._cameraController?.TargetCamera is not { } camera)
            return "the colouring screen has no field camera";
        if (Start(session, player) is not { } found)
            return "no cell of " + player.Pattern.ID + "'s field clear of the screen's buttons to pan from " + when;
        var (from, drag) = found;
        var under = camera.ScreenToWorldPoint(new Vector3(from.X, from.Y, 0));
        var input = session.Host.Input;
        input.Press(0, from);
        session.Host.Step(PlaySession.FrameSeconds);
        var (worst, off, at) = (0f, 0f, from);
        for (var i = 1; i <= Steps; i++)
        {
            var finger = from + drag * i / Steps;
            input.Move(0, finger);
            session.Host.Step(PlaySession.FrameSeconds);
            // Read with the finger still down: lifting it lets the border pull the camera back.
            var seen = camera.WorldToScreenPoint(under);
            var now = new Vector2(seen.X, seen.Y);
            var d = Vector2.Distance(now, finger);
            if (d >= off)
                (worst, off, at) = (i, d, now);
        }
        input.Release(0);
        session.Host.Step(PlaySession.FrameSeconds);
        var cell = Vector2.Distance(player.ScreenOfCell(0), player.ScreenOfCell(1));
        PlaySession.Expect("where the spot of the field under one finger " + Point(from) + " lies as it drew " + Px(drag.Length()) + " to " + Point(from + drag) + " " + when
            + " (a pan; a cell " + Px(cell) + " wide, farthest at step " + worst.ToString(CultureInfo.InvariantCulture) + " of " + Steps + ")",
            "under the finger, within a cell", off <= cell ? "under the finger, within a cell" : Point(at) + ", " + Px(off) + " away");
        session.StepSeconds(WholeView.FadeSeconds);
        return null;
    }

    private static string Px(float v) => v.ToString("0.#", CultureInfo.InvariantCulture) + " px";

    private static string Point(Vector2 p) => "(" + MathF.Round(p.X).ToString(CultureInfo.InvariantCulture) + ", " + MathF.Round(p.Y).ToString(CultureInfo.InvariantCulture) + ")";

    // A cell the finger would not stitch (stitched already, or of another colour), and a drag towards the screen's
    // middle whose path lies clear of the buttons.
    private static (Vector2 From, Vector2 Drag)? Start(PlaySession session, PatternPlayer player)
    {
        var meta = player.Pattern.MetaData;
        var progress = player.Pattern.ProgressMetaData;
        var width = meta.Width;
        var pitch = Vector2.Distance(player.ScreenOfCell(0), player.ScreenOfCell(1));
        var screen = new Vector2(session.Host.Screen.Width, session.Host.Screen.Height);
        bool Clear(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < screen.X && p.Y < screen.Y && !PatternPlayer.OverInterface(p);
        var middle = screen / 2;
        for (var i = 0; i < meta.CellCount; i++)
        {
            if (meta.Pixels[i] == player.Field.ActiveColorKey && !progress.IsSegmentColored(i))
                continue;
            var from = player.ScreenOfCell(i);
            var towards = middle - from;
            if (towards.Length() < DragCells * pitch)
                continue;
            var drag = Vector2.Normalize(towards) * DragCells * pitch;
            if (Enumerable.Range(0, Steps + 1).All(s => Clear(from + drag * s / Steps)) && player.Field.GetPixel(from) is var c && c.X + c.Y * width == i)
                return (from, drag);
        }
        return null;
    }
}
