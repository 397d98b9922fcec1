using System.Globalization;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// A one-finger pan as a player makes it on a picture drawn closer than its opening: the finger put down on a
/// cell it would not stitch and drawn a few cells towards the screen's middle, a frame a step. Once the finger
/// moves the picture follows it: the spot under it at its first move stays under it, within a cell or a frame's move (the border
/// may hold the camera a frame), at every step.
/// </summary>
internal static class FieldPan
{
    private const int Steps = 8;
    private const float DragCells = 3;

    // On small cells the finger still travels this far, and lands this clear of a cell it would stitch.
    private const float LeastDragPx = 60, NearPx = 12;

    public static string? Pan(PlaySession session, PatternPlayer player, string when)
    {
        if (player.Screen._cameraController?.TargetCamera is not { } camera)
            return "the colouring screen has no field camera";
        player.BeforeTouch?.Invoke();
        // At the opening's size the border holds the picture where it lies: only a closer one follows a finger.
        var width = player.Pattern.MetaData.Width;
        if (player.WholeAtOpen is not { } open || FieldFraming.Of(player).Cell(width) <= open.Cell(width) * 1.01f)
        {
            Log.Info("Play: no pan weighed on " + player.Pattern.ID + " " + when + ": the picture is drawn no closer than at its opening");
            return null;
        }
        if (Start(session, player) is not { } found)
            return "no cell of " + player.Pattern.ID + "'s field clear of the screen's buttons to pan from " + when;
        var (from, drag) = found;
        var input = session.Host.Input;
        input.Press(0, from);
        session.Host.Step(PlaySession.FrameSeconds);
        // The finger's first move starts the drag: the spot under it then is followed from there on.
        input.Move(0, from + drag / Steps);
        session.Host.Step(PlaySession.FrameSeconds);
        var first = from + drag / Steps;
        var under = camera.ScreenToWorldPoint(new Vector3(first.X, first.Y, 0));
        var (worst, off, at) = (0f, 0f, first);
        for (var i = 2; i <= Steps; i++)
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
        PlaySession.Expect("where the spot of the field under one finger " + Point(first) + " lies as it drew on " + Px(drag.Length()) + " to " + Point(from + drag) + " " + when
            + " (a pan; a cell " + Px(cell) + " wide, farthest at step " + worst.ToString(CultureInfo.InvariantCulture) + " of " + Steps + ")",
            "under the finger, within a cell or a frame's move", off <= MathF.Max(cell, drag.Length() / Steps + 0.5f) ? "under the finger, within a cell or a frame's move" : Point(at) + ", " + Px(off) + " away");
        session.StepSeconds(WholeView.FadeSeconds);
        return null;
    }

    /// <summary>
    /// Once a run that held the camera (the needle's) has ended and given it back: a pinch closer, a one-finger pan
    /// weighed as <see cref="Pan"/>, then the zoom-out button brings the whole pattern back. While a content tutorial
    /// is still open the tutorial keeps the camera, and nothing is weighed.
    /// </summary>
    public static string? AfterHeldRun(PlaySession session, PatternPlayer player, string when)
    {
        if (player.CellsLeft == 0)
            return null;
        if (ServiceLocator.Get<Corvane.TutorialContent.ITutorialContentService>(true) is { } tutorials && !tutorials.IsAllTutorialComplete())
        {
            Log.Info("Play: no pan weighed on " + player.Pattern.ID + " " + when + ": a content tutorial still holds the camera");
            return null;
        }
        if ((PinchZoom.PinchCloser(session, player, when) ?? Pan(session, player, when + " and a pinch")) is { } noMove)
            return noMove;
        if (player.Screen.SceneObject.GetComponentInChildren<Corvane.Stitch.ZoomOutButton>()?.GetComponent<Engine.UI.Button>() is not { } zoomOut)
            return "the colouring screen of " + player.Pattern.ID + " has no zoom-out button to bring the whole pattern back " + when;
        player.Tap(PatternPlayer.CentreOf(zoomOut));
        session.StepSeconds(0.5f);
        WholeView.ExpectBack(session, player, "a pan " + when + " and a tap on the zoom-out button");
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
        bool Stitches(Vector2 p)
        {
            var c = player.Field.GetPixel(p);
            if (c.X < 0 || c.Y < 0 || c.X >= width || c.Y >= meta.Height)
                return false;
            var i = c.X + c.Y * width;
            return meta.Pixels[i] == player.Field.ActiveColorKey && !progress.IsSegmentColored(i);
        }
        // A finger is wider than a small cell: nothing it would stitch lies near where it lands.
        var near = MathF.Max(2 * pitch, NearPx);
        var length = MathF.Max(DragCells * pitch, LeastDragPx);
        for (var i = 0; i < meta.CellCount; i++)
        {
            var from = player.ScreenOfCell(i);
            var towards = middle - from;
            if (towards.Length() < length)
                continue;
            if (Enumerable.Range(-2, 5).Any(dx => Enumerable.Range(-2, 5).Any(dy => Stitches(from + new Vector2(dx, dy) * near / 2))))
                continue;
            var drag = Vector2.Normalize(towards) * length;
            if (Enumerable.Range(0, Steps + 1).All(s => Clear(from + drag * s / Steps)) && player.Field.GetPixel(from) is var c && c.X + c.Y * width == i)
                return (from, drag);
        }
        return null;
    }
}
