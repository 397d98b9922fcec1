using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The colour a reopened pattern starts on, weighed against its kept stitches: the first colour of the palette with
/// some but not all of its cells stitched, else the first one not finished (a cut background is no colour to pick).
/// </summary>
internal static class ResumedColour
{
    /// <summary>The colour due from the kept stitches; -1 when none is left.</summary>
    public static int Due(Pattern pattern)
    {
        var meta = pattern.MetaData;
        var colours = meta.Palette.Length - (meta.CutPatternBackground ? 1 : 0);
        var cells = new int[Math.Max(colours, 0)];
        var stitched = new int[cells.Length];
        foreach (var colour in meta.Pixels)
            if (colour >= 0 && colour < cells.Length)
                cells[colour]++;
        foreach (var cell in pattern.ProgressMetaData.PixelsColoredHistory.Distinct())
            if (cell >= 0 && cell < meta.Pixels.Length && meta.Pixels[cell] is var colour && colour >= 0 && colour < cells.Length)
                stitched[colour]++;
        var unfinished = Enumerable.Range(0, cells.Length).Where(c => cells[c] > 0 && stitched[c] < cells[c]).ToList();
        return unfinished.Where(c => stitched[c] > 0).DefaultIfEmpty(unfinished.DefaultIfEmpty(-1).First()).First();
    }

    /// <summary>The colour the field stitches as the pattern reopens, against the one due.</summary>
    public static void Expect(ColoringScreen screen, string id)
    {
        var field = (StitchControllerGame)screen._stitchController!;
        var due = Due(screen.CurrentPattern!);
        PlaySession.Expect("the colour selected as " + id + " reopened (the first one begun and not finished, else the first not finished)",
            Name(due), Name(field.ActiveColorKey));
    }

    private static string Name(int colour) => colour < 0 ? "none" : "colour " + colour.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
