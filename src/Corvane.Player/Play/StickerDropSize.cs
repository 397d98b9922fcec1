using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// A sticker dragged out of the list and dropped on the picture is drawn at 1.5 times its size in a list of locked
/// width (its size there otherwise): both read where the screen draws the picture, before the player turns or pulls it.
/// </summary>
internal static class StickerDropSize
{
    // A share of the side: layout rounding only.
    private const float Slack = 0.02f;

    // The game's rule for a list of locked width: a dragged-out sticker is half as large again as in its cell.
    private const float LockedWidthDragOut = 1.5f;

    /// <summary>The picture's drawn size in a list cell, on the screen; null when it is not drawn.</summary>
    public static (float Width, float Height)? InList(StickerViewItem cell) =>
        cell.Sticker is { } sticker && Drawn(sticker.Object) is { } rect ? (rect.Width, rect.Height) : null;

    public static void Expect(StickerViewItem cell, (float Width, float Height) inList, StickerDragObject dropped)
    {
        var name = dropped.StickerIcon?.Name ?? cell.Sticker?.Name ?? "a sticker";
        var share = cell._lockedWidth ? LockedWidthDragOut : 1f;
        var expected = Size(inList.Width * share, inList.Height * share);
        var seen = dropped.StickerIcon is { } icon && Drawn(icon.Object) is { } rect ? rect : (Rect?)null;
        var fits = seen is { } r && MathF.Abs(r.Width - inList.Width * share) <= Slack * inList.Width * share
            && MathF.Abs(r.Height - inList.Height * share) <= Slack * inList.Height * share;
        Log.Info("Play: " + name + " drawn " + Size(inList.Width, inList.Height) + " in the sticker list, " + (seen is { } d ? Size(d.Width, d.Height) : "not drawn") + " dropped on the picture");
        PlaySession.Expect("the drawn size of " + name + " dropped on the picture from the sticker list, where it is drawn " + Size(inList.Width, inList.Height)
                + " (" + N(share) + " times that" + (cell._lockedWidth ? ", in a list of locked width" : "") + ")",
            expected, fits ? expected : seen is { } s ? Size(s.Width, s.Height) : "not drawn");
    }

    // The picture's own rectangle on the screen, while it is drawn.
    private static Rect? Drawn(SceneObject picture) =>
        picture.ActiveInHierarchy && picture.GetComponentsInChildren<Graphic>().Any(g => g.IsActiveAndEnabled) ? RectTransform.Of(picture).WorldRect : null;

    private static string Size(float width, float height) => N(width) + "x" + N(height) + " px";

    private static string N(float value) => MathF.Round(value, 1).ToString(CultureInfo.InvariantCulture);
}
