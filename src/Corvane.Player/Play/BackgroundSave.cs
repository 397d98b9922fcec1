using System.Globalization;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// A phone may end an app it has sent to the background without a word: what the player saw stitched as the
/// app left must by then be in the pattern's package file, read while the app is still away and before it runs
/// another frame.
/// </summary>
internal static class BackgroundSave
{
    /// <summary>
    /// The cells the field's picture shows stitched: drawn in their own palette colour, which a cell still to
    /// stitch (black) is not. A cell whose own colour is black looks the same either way and is left out.
    /// </summary>
    public static HashSet<int> ShownStitched(PatternPlayer player)
    {
        var meta = player.Pattern.MetaData;
        var shown = new HashSet<int>();
        if (player.Field.ProgressTexture is not { IsReadable: true, IsDestroyed: false } picture)
            return shown;
        for (var i = 0; i < meta.CellCount; i++)
        {
            var (x, y) = (meta.GetPixelX(i), meta.GetPixelY(i));
            var (drawn, own) = (picture.GetPixel32(x, y), meta.GetPixelColor(i));
            if ((own.R | own.G | own.B) != 0 && drawn.R == own.R && drawn.G == own.G && drawn.B == own.B)
                shown.Add(i);
        }
        return shown;
    }

    /// <summary>
    /// The package's progress file as it is now, every cell of <paramref name="shown"/> among its stitched ones;
    /// the run ends when the file is missing, unreadable or short of one.
    /// </summary>
    public static PatternProgressMetaData ExpectHolds(PlaySession session, PatternPlayer player, HashSet<int> shown)
    {
        var meta = player.Pattern.MetaData;
        var path = PackageOnDisk.ProgressPath(player.Pattern.ID);
        var onDisk = PackageOnDisk.Progress(session, player.Pattern.ID);
        var saved = onDisk is null ? [] : onDisk.PixelsColoredHistory.ToHashSet();
        var missing = shown.Where(c => !saved.Contains(c)).Order().ToList();
        string Cell(int c) => "(" + meta.GetPixelX(c) + ", " + meta.GetPixelY(c) + ")";
        PlaySession.Expect("cells the field showed stitched as the app went to the background (" + N(shown.Count) + ") missing from " + path + " read while it was away",
            "none", onDisk is null ? "no readable file"
                : missing.Count == 0 ? "none"
                : N(missing.Count) + ", the file holding " + N(saved.Count) + " stitched: " + string.Join(" ", missing.Take(5).Select(Cell)) + (missing.Count > 5 ? " and more" : ""));
        return onDisk!;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
