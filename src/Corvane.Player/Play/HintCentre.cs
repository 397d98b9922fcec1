using System.Globalization;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The hint moves the field camera onto the cell it found: once the move has ended that cell is drawn at the middle
/// of the field camera's view, unless the camera's border (the square of half side 4 about the origin) holds the
/// camera back, when the middle shows the nearest point the border allows.
/// </summary>
internal static class HintCentre
{
    private const float BorderHalf = 4;

    // Of a drawn cell's width, for the frame's rounding of the move.
    private const float Slack = 0.35f;

    // The zoom turns about the world's origin and runs with the move: its last steps push the camera off the aim by
    // a share of the aim's distance from the origin (about 2 % from the opening zoom on the patterns tried).
    private const float ZoomDrift = 0.04f;

    public static void Expect(PatternPlayer player, int cell, string described)
    {
        var camera = player.Screen._cameraController?.TargetCamera ?? Camera.Main;
        if (camera is null)
            return;
        var meta = player.Pattern.MetaData;
        var field = player.Field;
        var world = field.GetPixelWorldPosition(meta.GetPixelX(cell), meta.GetPixelY(cell));
        var aim = new Vector3(Math.Clamp(world.X, -BorderHalf, BorderHalf), Math.Clamp(world.Y, -BorderHalf, BorderHalf), world.Z);
        Vector2 ScreenOf(Vector3 w)
        {
            var p = camera.WorldToScreenPoint(w);
            return new Vector2(p.X, p.Y);
        }
        var pitch = Vector3.Distance(field.GetPixelWorldPosition(0, 0), field.GetPixelWorldPosition(1, 0));
        var drawnCell = Vector2.Distance(ScreenOf(world), ScreenOf(world + new Vector3(pitch, 0, 0)));
        if (drawnCell <= 0)
            return;
        var view = camera.PixelRect;
        var middle = new Vector2(view.X + view.Width / 2, view.Y + view.Height / 2);
        var off = (ScreenOf(aim) - middle) / drawnCell;
        var allowed = Slack + ZoomDrift * new Vector2(aim.X, aim.Y).Length() / pitch;
        var held = aim != world;
        var expected = held ? "the border's nearest point at the view's middle" : "at the view's middle";
        string Cells(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        PlaySession.Expect("where the field camera draws " + described + " once the hint's camera move ended (within " + Cells(allowed) + " cells: the zoom turns about the world's origin)", expected,
            off.Length() <= allowed ? expected : (held ? "the border's nearest point " : "") + Cells(off.X) + " cells across and " + Cells(off.Y) + " cells up from the view's middle");
    }
}
