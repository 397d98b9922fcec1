using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// Each swatch of the palette bar draws its digit so that it reads on its colour: dark on a colour whose mean of
/// red, green and blue is above 0.7, light on any other. Read on the screen's pixels: the digit's glyph is the
/// pixel of its box that stands out most from the disc around it.
/// </summary>
internal static class SwatchDigits
{
    private const float LightMean = 0.7f;

    // A glyph nearer the disc's colour than this is not drawn at all, as far as a player can tell.
    private const int Unseen = 24;

    public static void Expect(GameHost host, ColoringScreen screen, DrawnScreen? drawnAlready = null)
    {
        if (screen._stitchController is not StitchControllerGame { _palletView: { } bar } || screen.CurrentPattern is not { } pattern
            || !bar.SceneObject.ActiveInHierarchy || ServiceLocator.Get<IPopupsManager>(true)?.IsPopupShowing() == true)
            return;
        var rect = RectTransform.Of(bar.SceneObject).WorldRect;
        // The bar's part of the screen only, unless the whole is read already: the swatches read lie inside it.
        var drawn = drawnAlready ?? DrawnScreen.Read(host, rect);
        var palette = pattern.MetaData.Palette;
        var (due, shown) = (new List<string>(), new List<string>());
        foreach (var swatch in bar.SceneObject.GetComponentsInChildren<PalletNumbersColorView>().OrderBy(s => s.ColorIndex))
        {
            if (swatch._imageComponent is not { } disc || swatch._colorIndexIcon is not { } digit || !digit.SceneObject.ActiveInHierarchy
                || swatch.ColorIndex < 0 || swatch.ColorIndex >= palette.Length)
                continue;
            var discBox = RectTransform.Of(disc.SceneObject).WorldRect;
            if (discBox.XMin < rect.XMin - 1 || discBox.XMax > rect.XMax + 1 || !drawn.Holds(discBox))
                continue;
            var around = drawn.Under(discBox);
            var glyphBox = drawn.Under(RectTransform.Of(digit.SceneObject).WorldRect);
            if (around.Length == 0 || glyphBox.Length == 0)
                continue;
            var ground = around.GroupBy(p => p).MaxBy(g => g.Count())!.Key;
            var glyph = glyphBox.MaxBy(p => Distance(p, ground));
            Color32 colour = palette[swatch.ColorIndex];
            var mean = (colour.R + colour.G + colour.B) / 3f / 255f;
            var name = N(swatch.ColorIndex) + " on #" + colour.R.ToString("X2", CultureInfo.InvariantCulture) + colour.G.ToString("X2", CultureInfo.InvariantCulture)
                + colour.B.ToString("X2", CultureInfo.InvariantCulture) + " (mean " + mean.ToString("0.00", CultureInfo.InvariantCulture) + ")";
            due.Add(name + (mean > LightMean ? " dark" : " light"));
            shown.Add(name + (Distance(glyph, ground) <= Unseen ? " unseen" : Level(glyph) < Level(ground) ? " dark" : " light"));
        }
        PlaySession.Expect("the digits on the palette bar's swatches of " + pattern.ID + " as drawn (dark on a colour whose mean of red, green and blue is above 0.7, else light)",
            string.Join(", ", due), string.Join(", ", shown));
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static int Level(Color32 c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
