using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// The field lights the cells still to stitch of the active colour, and only those: the others show the picture's
/// grey on the paper. Read on the screen's pixels as the field is drawn after a swatch was tapped: a few cells of
/// each colour left that lie on the screen with nothing over them, each cell's middle (its edge and grid aside)
/// weighed by how far its channels lie apart. A grey cell's lie a few levels apart (the paper's own warmth), a
/// lit one's well beyond.
/// </summary>
internal static class FieldHighlight
{
    // Channels further apart than this (of 255) are a tint, not the paper's warmth under a grey.
    private const int Tinted = 16;

    // A cell drawn smaller than this on the screen has too few pixels between its edges and its digit.
    private const float LeastPitch = 6f;

    private const int CellsAColour = 8;

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static int Spread(Color32 c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));

    /// <summary>Ends the run when the field lights another colour's cells than the one just picked, or none.</summary>
    public static void Expect(GameHost host, ColoringScreen screen, int picked)
    {
        if (Lit(host, screen, picked) is { } lit)
            PlaySession.Expect("the colours whose cells still to stitch the field draws lit (tinted apart from the picture's grey) after the swatch of colour " + N(picked) + " was tapped",
                N(picked), lit);
    }

    /// <summary>The weighed colours the field draws lit, as a line ("none" when none); null when the picked colour was not weighed.</summary>
    private static string? Lit(GameHost host, ColoringScreen screen, int picked)
    {
        if (screen._stitchController is not StitchControllerGame field || screen.CurrentPattern is not { } pattern
            || ServiceLocator.Get<IPopupsManager>(true)?.IsPopupShowing() == true)
            return NotWeighed(picked, "a popup is over the field");
        var camera = screen._cameraController?.TargetCamera ?? Camera.Main;
        if (camera is null || !field.SceneObject.ActiveInHierarchy)
            return NotWeighed(picked, "the field is not drawn");
        var meta = pattern.MetaData;
        var progress = pattern.ProgressMetaData;
        Vector2 ScreenOf(int cell)
        {
            var p = camera.WorldToScreenPoint(field.GetPixelWorldPosition(meta.GetPixelX(cell), meta.GetPixelY(cell)));
            return new Vector2(p.X, p.Y);
        }
        var pitch = meta.Width > 1 ? Vector2.Distance(ScreenOf(0), ScreenOf(1)) : 0f;
        if (pitch < LeastPitch)
            return NotWeighed(picked, "its cells are drawn " + pitch.ToString("0.#", CultureInfo.InvariantCulture) + " px wide");
        var (width, height) = (host.Screen.Width, host.Screen.Height);
        var half = pitch / 2;
        var candidates = new Dictionary<int, List<(int Cell, Vector2 At)>>();
        for (var cell = 0; cell < meta.CellCount; cell++)
        {
            var colour = meta.Pixels[cell];
            if (colour < 0 || progress.IsSegmentColored(cell) || (meta.CutPatternBackground && colour == meta.Palette.Length - 1))
                continue;
            var at = ScreenOf(cell);
            if (at.X - half < 0 || at.Y - half < 0 || at.X + half > width || at.Y + half > height)
                continue;
            if (!candidates.TryGetValue(colour, out var list))
                candidates[colour] = list = [];
            list.Add((cell, at));
        }
        if (!candidates.ContainsKey(picked))
            return NotWeighed(picked, "none of its cells still to stitch is on the screen");
        var drawn = DrawnScreen.Read(host);
        var inner = pitch * 0.3f;
        var lit = new List<int>();
        var looked = new List<string>();
        foreach (var (colour, list) in candidates.OrderBy(c => c.Key))
        {
            var stride = Math.Max(1, list.Count / CellsAColour);
            var spreads = new List<int>();
            for (var i = 0; i < list.Count && spreads.Count < CellsAColour; i += stride)
            {
                var at = list[i].At;
                if (PatternPlayer.OverInterface(at))
                    continue;
                var under = drawn.Under(new Rect(at.X - inner, at.Y - inner, inner * 2, inner * 2));
                if (under.Length == 0)
                    continue;
                spreads.Add(under.Select(Spread).Order().ElementAt(under.Length / 2));
            }
            // One cell under an effect says little: a colour is weighed on a few.
            if (spreads.Count < Math.Min(3, list.Count))
                continue;
            var typical = spreads.Order().ElementAt(spreads.Count / 2);
            looked.Add(N(colour) + ": " + N(typical));
            if (typical > Tinted)
                lit.Add(colour);
        }
        if (!looked.Any(l => l.StartsWith(N(picked) + ":", StringComparison.Ordinal)))
            return NotWeighed(picked, "its cells on the screen lie under buttons or panels");
        Log.Info("Play: the field's cells still to stitch after colour " + N(picked) + " was picked, their channels' spread by colour: " + string.Join(", ", looked));
        return lit.Count == 0 ? "none" : string.Join(" ", lit.Select(N));
    }

    private static string? NotWeighed(int picked, string why)
    {
        Log.Info("Play: the field's lit cells after colour " + N(picked) + " was picked were not weighed: " + why);
        return null;
    }
}
