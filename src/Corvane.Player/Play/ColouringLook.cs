using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// What the colouring screen must show a player, read on the screen's pixels: the field draws the digits and the
/// picture's greys on the cells still to stitch, and the palette bar lies on the screen with a swatch of each
/// colour left (as many as the bar holds, when more are left).
/// </summary>
internal static class ColouringLook
{
    // A cell's digit is looked for only where it is drawn large enough to read.
    private const float ReadableCell = 12f;

    // The field's ground where no picture shows, as its shader draws it.
    private static readonly Color32 Paper = new(245, 245, 240, 255);

    private const int CellsLooked = 200;

    /// <summary>The parts of the colouring screen a player must see, for the layout check.</summary>
    public static IEnumerable<ScreenPart> Parts(ColoringScreen screen) =>
    [
        new("the colouring screen's field", drawn => Field(screen, drawn)),
        new("the colouring screen's palette bar", drawn => PaletteBar(screen, drawn)),
    ];

    /// <summary>What of the colouring screen a player cannot see now, in a few words; none when it all shows.</summary>
    public static string? Missing(ColoringScreen screen, DrawnScreen drawn)
    {
        var missing = Parts(screen).Select(p => p.Missing(drawn)).OfType<string>().ToList();
        return missing.Count == 0 ? null : string.Join("; ", missing);
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static int Level(Color32 c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The field: the cells still to stitch show their digits and, away from the active colour, the picture's grey.</summary>
    public static string? Field(ColoringScreen screen, DrawnScreen drawn)
    {
        if (screen._stitchController is not StitchControllerGame field || screen.CurrentPattern is not { } pattern)
            return "the screen has no field or no pattern";
        if (screen._patternObject is { ActiveInHierarchy: false } || !field.SceneObject.ActiveInHierarchy)
            return "the field is hidden";
        var camera = screen._cameraController?.TargetCamera ?? Camera.Main;
        if (camera is null)
            return "the field has no camera";
        var meta = pattern.MetaData;
        var progress = pattern.ProgressMetaData;
        Vector2 ScreenOf(int x, int y)
        {
            var p = camera.WorldToScreenPoint(field.GetPixelWorldPosition(x, y));
            return new Vector2(p.X, p.Y);
        }
        var pitch = meta.Width > 1 ? Vector2.Distance(ScreenOf(0, 0), ScreenOf(1, 0)) : 8f;
        var left = Enumerable.Range(0, meta.CellCount).Where(c => !progress.IsSegmentColored(c)).ToList();
        if (left.Count == 0)
            return null;
        var step = Math.Max(1, left.Count / CellsLooked);
        var (looked, withDigit, greyLooked, greyShown) = (0, 0, 0, 0);
        for (var i = 0; i < left.Count; i += step)
        {
            var cell = left[i];
            var colour = meta.Pixels[cell];
            var centre = ScreenOf(meta.GetPixelX(cell), meta.GetPixelY(cell));
            var half = pitch * 0.3f;
            var inner = drawn.Under(new Rect(centre.X - half, centre.Y - half, half * 2, half * 2));
            if (inner.Length == 0 || !drawn.Holds(new Rect(centre.X, centre.Y, 0, 0)))
                continue;
            looked++;
            var levels = inner.Select(Level).Order().ToArray();
            var ground = inner.OrderBy(Level).ElementAt(inner.Length / 2);
            // A digit is a dark glyph on the cell's ground.
            if (levels[inner.Length / 2] - levels[0] > 40)
                withDigit++;
            // The active colour's cells are lit for the player whatever the picture; a light colour's grey is near the ground.
            Color32 own = meta.Palette[colour];
            if (colour != field.ActiveColorKey && Level(own) < 190)
            {
                greyLooked++;
                if (Distance(ground, Paper) > 24)
                    greyShown++;
            }
        }
        var missing = new List<string>();
        if (looked == 0)
            return "none of its cells still to stitch is on the screen";
        if (pitch >= ReadableCell && withDigit * 2 < looked)
            missing.Add("the field shows no digits (" + N(withDigit) + " of " + N(looked) + " cells still to stitch looked at)");
        if (greyLooked > 0 && greyShown * 2 < greyLooked)
            missing.Add("the field shows no picture (" + N(greyLooked - greyShown) + " of " + N(greyLooked) + " cells of darker colours left are the bare ground)");
        return missing.Count == 0 ? null : string.Join("; ", missing);
    }

    /// <summary>The palette bar: on the screen, with a swatch drawn in each colour left, as many as it holds.</summary>
    public static string? PaletteBar(ColoringScreen screen, DrawnScreen drawn)
    {
        if (screen._stitchController is not StitchControllerGame { _palletView: { } bar } || screen.CurrentPattern is not { } pattern)
            return "the screen has no palette bar";
        var meta = pattern.MetaData;
        var colours = meta.Palette.Length - (meta.CutPatternBackground ? 1 : 0);
        var left = Enumerable.Range(0, colours).Where(c => !pattern.ProgressMetaData.IsAllSegmentsOfColorColored(c)).ToList();
        // Once every colour is done the bar slides away, as it should.
        if (left.Count == 0)
            return null;
        if (!bar.SceneObject.ActiveInHierarchy)
            return "the palette bar is hidden";
        var rect = RectTransform.Of(bar.SceneObject).WorldRect;
        if (!drawn.Holds(rect))
            return string.Create(CultureInfo.InvariantCulture, $"the palette bar is off the screen (from y {rect.YMin:0} to {rect.YMax:0} on a screen {drawn.Height} high)");

        // Which colour each swatch drawn whole inside the bar shows, read from its disc's pixels.
        var shown = new List<int>();
        var pitch = 0f;
        foreach (var swatch in bar.SceneObject.GetComponentsInChildren<PalletNumbersColorView>())
        {
            if (swatch._imageComponent is not { } disc || !disc.SceneObject.ActiveInHierarchy)
                continue;
            var item = RectTransform.Of(swatch.SceneObject).WorldRect;
            pitch = Math.Max(pitch, item.Width);
            var box = RectTransform.Of(disc.SceneObject).WorldRect;
            if (box.XMin < rect.XMin - 1 || box.XMax > rect.XMax + 1 || box.Width <= 0)
                continue;
            var under = drawn.Under(box);
            if (under.Length == 0)
                continue;
            // The disc's own colour is what most of it shows around its digit and its bar.
            var most = CommonestColour.Of(under);
            if (most.Count * 3 < under.Length)
                continue;
            var nearest = Enumerable.Range(0, colours).MinBy(c => Distance(most.Colour, meta.Palette[c]));
            if (Distance(most.Colour, meta.Palette[nearest]) <= 24)
                shown.Add(nearest);
        }
        // A bar scrolled to its selected colour may cut a swatch at each end; a swatch of a colour done holds a place
        // one left should have.
        var holds = pitch > 0 ? (int)(rect.Width / pitch) - 1 : left.Count;
        var wanted = Math.Min(left.Count, Math.Max(1, holds));
        var distinct = shown.Where(left.Contains).Distinct().Count();
        if (distinct >= wanted)
            return null;
        var line = "the palette bar shows swatches of " + N(distinct) + " of " + N(left.Count) + " colours left";
        if (left.Count <= wanted)
            line += " (none of " + string.Join(", ", left.Where(c => !shown.Contains(c)).Select(N)) + ")";
        return line;
    }
}
