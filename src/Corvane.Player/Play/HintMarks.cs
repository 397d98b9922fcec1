using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Player.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// The hint marks the cell it found with the mark the colouring screen gives its hint booster: a copy lies on that
/// cell, one cell large, and the field camera draws it there, its frame in the mark's colour on the screen's
/// pixels around the cell. Marks of earlier hints may still be alive; the one nearest the cell is weighed.
/// </summary>
internal static class HintMarks
{
    // Of 255 a channel: the unlit colour is drawn as is, up to rounding.
    private const int Tolerance = 3;

    // Of a cell's width: the spawn puts the mark on the cell's centre.
    private const float Slack = 0.25f;

    public static void Expect(GameHost host, PatternPlayer player, int cell)
    {
        var meta = player.Pattern.MetaData;
        var field = player.Field;
        var (x, y) = (meta.GetPixelX(cell), meta.GetPixelY(cell));
        var centre = field.GetPixelWorldPosition(x, y);
        var pitch = Vector3.Distance(field.GetPixelWorldPosition(0, 0), field.GetPixelWorldPosition(1, 0));
        var expected = "on cell (" + x + ", " + y + "), one cell large, drawn in its colour";
        var what = "the hint's mark (the colouring screen's " + ColoringTemplates.HintMarkName + ") once the hint showed cell (" + x + ", " + y + ")";
        SceneObject? nearest = null;
        foreach (var ender in SceneManager.FindAll<DestroyByTime>())
        {
            var mark = ender.SceneObject;
            if (mark.Name != ColoringTemplates.HintMarkName || !mark.ActiveInHierarchy)
                continue;
            if (nearest is null || Off(mark, centre) < Off(nearest, centre))
                nearest = mark;
        }
        if (nearest is null)
        {
            PlaySession.Expect(what, expected, "none");
            return;
        }
        var at = nearest.Transform.Position;
        var origin = field.GetPixelWorldPosition(0, 0);
        var onCell = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(centre.X, centre.Y)) <= Slack * pitch;
        var size = nearest.Transform.LossyScale.X / pitch;
        var read = !onCell
            ? "on cell (" + MathF.Round((at.X - origin.X) / pitch) + ", " + MathF.Round((at.Y - origin.Y) / pitch) + ")"
            : MathF.Abs(size - 1) > Slack ? "on cell (" + x + ", " + y + "), " + size.ToString("0.##", CultureInfo.InvariantCulture) + " cells large"
            : Drawn(host, player, centre, pitch) is { } drawn ? "on cell (" + x + ", " + y + "), one cell large, " + drawn
            : expected;
        PlaySession.Expect(what, expected, read);
    }

    private static float Off(SceneObject mark, Vector3 centre) => Vector2.Distance(new Vector2(mark.Transform.Position.X, mark.Transform.Position.Y), new Vector2(centre.X, centre.Y));

    // None when a side of the frame shows the mark's colour on the screen; else what the sides show.
    private static string? Drawn(GameHost host, PatternPlayer player, Vector3 centre, float pitch)
    {
        var camera = player.Screen._cameraController?.TargetCamera ?? Camera.Main;
        if (camera is null)
            return "no field camera";
        Vector2 ScreenOf(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
        var reach = (0.5f - ColoringTemplates.HintMarkSide / 2) * pitch;
        var sides = new[] { new Vector3(-reach, 0, 0), new Vector3(reach, 0, 0), new Vector3(0, -reach, 0), new Vector3(0, reach, 0) }.Select(d => ScreenOf(centre + d)).ToList();
        var colour = (Color32)ColoringTemplates.HintMarkColour;
        var seen = new List<string>();
        foreach (var side in sides)
        {
            // Only the pixel weighed is drawn: the hint's zoom makes a cell hundreds of pixels wide, and the square
            // about it cost a field's draw for four pixels.
            if (DrawnScreen.Read(host, new Rect(MathF.Floor(side.X), MathF.Floor(side.Y), 1, 1)).At(side.X, side.Y) is not { } pixel)
                continue;
            if (Math.Abs(pixel.R - colour.R) <= Tolerance && Math.Abs(pixel.G - colour.G) <= Tolerance && Math.Abs(pixel.B - colour.B) <= Tolerance)
                return null;
            seen.Add("#" + pixel.R.ToString("X2", CultureInfo.InvariantCulture) + pixel.G.ToString("X2", CultureInfo.InvariantCulture) + pixel.B.ToString("X2", CultureInfo.InvariantCulture));
        }
        return "not drawn (its sides show " + (seen.Count == 0 ? "nothing on the screen" : string.Join(" ", seen)) + ")";
    }
}
