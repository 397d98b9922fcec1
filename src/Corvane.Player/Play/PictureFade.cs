using System.Globalization;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The field's picture layer over the digits as the zoom grows: fully drawn up to the field's lower fade mark,
/// gone from its upper one, and in between see-through by the share of the way from one mark to the other (in
/// whole tenths of the way), never coming back as the zoom grows. The zoom is read from the field camera (its opening
/// size over its size now) and the layer's opacity from the field's material as the frame is drawn with it.
/// </summary>
internal sealed class PictureFade(PatternPlayer player)
{
    private const float Step = 0.1f;
    private const float Rounding = 0.005f;

    private readonly List<(float Zoom, float Opacity)> _seen = [];

    /// <summary>Once a frame while the fingers zoom.</summary>
    public void Sample()
    {
        var field = player.Field;
        if (player.Screen._cameraController is not { TargetCamera: { } camera } controller || field.StitchMaterial is not { } material || camera.OrthographicSize <= 0)
            return;
        var zoom = controller.GetStartCameraOrthographicSize() / camera.OrthographicSize;
        _seen.Add((zoom, material.GetFloat(StichConstants.ImageAlpha)));
    }

    /// <summary>Each zoom met against the fade its marks ask; the zooms inside the marks as they grew.</summary>
    public void Expect(string when)
    {
        var (low, high) = (player.Field._minDigitsZoom, player.Field._maxDigitsZoom);
        if (_seen.Count == 0 || high <= low)
            return;
        var marks = "between the field's fade marks " + Z(low) + " and " + Z(high);
        foreach (var (zoom, opacity) in _seen)
        {
            var way = Math.Clamp((zoom - low) / (high - low), 0f, 1f);
            var asked = 1 - way;
            // The fade goes in whole tenths of the way: up to a tenth above the straight fade, never below it.
            var most = Math.Min(1, asked + Step);
            var fits = opacity >= asked - Rounding && opacity <= most + Rounding;
            var fact = "the opacity of " + player.Pattern.ID + "'s picture over its digits at zoom " + Z(zoom) + " " + when + " (" + marks + ")";
            var expected = asked >= 1 ? "1" : way >= 1 ? "0" : "from " + O(asked) + " to " + O(most);
            PlaySession.Expect(fact, expected, fits ? expected : O(opacity));
        }
        var inside = _seen.Where(s => s.Zoom > low && s.Zoom < high).OrderBy(s => s.Zoom).ToList();
        for (var i = 1; i < inside.Count; i++)
            if (inside[i].Opacity > inside[i - 1].Opacity + Rounding)
                PlaySession.Expect("the opacity of " + player.Pattern.ID + "'s picture over its digits as the zoom grew " + when + " (" + marks + ")",
                    "falling", "up from " + O(inside[i - 1].Opacity) + " at zoom " + Z(inside[i - 1].Zoom) + " to " + O(inside[i].Opacity) + " at " + Z(inside[i].Zoom));
    }

    /// <summary>Whether a zoom past the upper mark has been met.</summary>
    public bool PastUpperMark => _seen.Any(s => s.Zoom >= player.Field._maxDigitsZoom);

    private static string Z(float zoom) => zoom.ToString("0.##", CultureInfo.InvariantCulture);

    private static string O(float opacity) => opacity.ToString("0.##", CultureInfo.InvariantCulture);
}
