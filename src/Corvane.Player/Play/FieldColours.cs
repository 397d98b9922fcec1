using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// What the field's progress picture shows: every cell stitched so far in its own palette colour, whatever
/// stitched it (a tap, a booster, a rocket).
/// </summary>
internal static class FieldColours
{
    /// <summary>The stitched cells the picture shows in another colour, as a line ("none" when there are none).</summary>
    public static string Wrong(PatternPlayer player)
    {
        var meta = player.Pattern.MetaData;
        var progress = player.Pattern.ProgressMetaData;
        if (player.Field.ProgressTexture is not { IsReadable: true, IsDestroyed: false } picture)
            return "no readable progress picture";
        var wrong = new List<string>();
        var count = 0;
        for (var i = 0; i < meta.CellCount; i++)
        {
            if (!progress.IsSegmentColored(i))
                continue;
            var (x, y) = (meta.GetPixelX(i), meta.GetPixelY(i));
            var (shown, own) = (picture.GetPixel32(x, y), meta.GetPixelColor(i));
            if (shown.R == own.R && shown.G == own.G && shown.B == own.B)
                continue;
            if (count++ < 5)
                wrong.Add($"({x}, {y}) #{shown.R:X2}{shown.G:X2}{shown.B:X2} for #{own.R:X2}{own.G:X2}{own.B:X2}");
        }
        return count == 0 ? "none" : string.Join(" ", wrong) + (count > 5 ? " and " + (count - 5) + " more" : "");
    }

    /// <summary>Ends the run when a stitched cell of the field's picture is not in its own colour.</summary>
    public static void Expect(PatternPlayer player, string when) =>
        PlaySession.Expect("stitched cells of " + player.Pattern.ID + " in the field's picture not in their own palette colour " + when, "none", Wrong(player));
}
