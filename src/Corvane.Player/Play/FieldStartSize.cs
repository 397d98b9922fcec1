using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// A pattern opens framed at the camera controller's start size for the device: on a screen wider than high its
/// one size, otherwise the phone's or the tablet's (a tablet's diagonal is over 7 inches). Read where the field's
/// quad is drawn through the camera's view now: one cell's drawn width against the width that size gives this
/// pattern on this screen.
/// </summary>
internal static class FieldStartSize
{
    private const double TabletInches = 7;

    // A share of the cell's width: layout rounding only.
    private const float Slack = 0.02f;

    public static void Expect(ColoringScreen screen, string how)
    {
        if (screen._cameraController is not { TargetCamera: { } camera } controller || screen._stitchController is not { ColoringObject: { } quad }
            || screen.CurrentPattern is not { } pattern || camera.PixelHeight <= 0)
            return;
        var (width, height) = (DeviceScreen.Width, DeviceScreen.Height);
        var inches = Math.Sqrt((double)width * width + (double)height * height) / Math.Max(1f, DeviceScreen.Dpi);
        var (kind, size) = width > height ? ("a screen wider than high", controller._startCameraSizePortair)
            : inches > TabletInches ? ("a tablet", controller._startCameraSizeLandTab) : ("a phone", controller._startCameraSizeLandMob);
        var side = pattern.MetaData.Width;
        var bounds = quad.Bounds;
        var expected = bounds.Size.X / side * camera.PixelHeight / (2 * size);
        var (left, right) = (camera.WorldToScreenPoint(new Vector3(bounds.Min.X, bounds.Center.Y, bounds.Center.Z)), camera.WorldToScreenPoint(new Vector3(bounds.Max.X, bounds.Center.Y, bounds.Center.Z)));
        var drawn = MathF.Abs(right.X - left.X) / side;
        Log.Info("Play: a cell of " + pattern.ID + " " + how + " drawn " + Px(drawn) + " wide, the field camera's size " + N(camera.OrthographicSize));
        PlaySession.Expect("the drawn width of a cell of " + pattern.ID + " (" + side + " cells across) " + how + " on " + kind + " of " + width + "x" + height + " px at "
                + N(DeviceScreen.Dpi) + " dpi (" + N((float)inches) + " inches), framed at its start size " + N(size) + " for " + kind,
            Px(expected), MathF.Abs(drawn - expected) <= Slack * expected ? Px(expected) : Px(drawn));
    }

    private static string Px(float value) => N(value) + " px";

    private static string N(float value) => MathF.Round(value, 2).ToString(CultureInfo.InvariantCulture);
}
