using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The percent under the colouring screen's progress bar is the whole percent of the player's own cells stitched,
/// never more (a cut background's cells count for neither side): 100 % only once every cell is stitched.
/// </summary>
internal static class ProgressLabel
{
    public static void Expect(PatternPlayer player)
    {
        if (player.Screen.SceneObject.GetComponentInChildren<ContentProgressRewardUI>()?._percentLabel is not { } label || !label.SceneObject.ActiveInHierarchy)
            return;
        var meta = player.Pattern.MetaData;
        var background = meta.GetBackgroundPixelsCount();
        var own = meta.CellCount - background;
        var done = Math.Max(0, player.Pattern.ProgressMetaData.PixelsColoredHistory.Count - background);
        var expected = own <= 0 ? 0 : (int)MathF.Floor((float)done / own * 100f);
        PlaySession.Expect("the percent under the progress bar of " + player.Pattern.ID + " (" + N(done) + " of " + N(own) + " cells stitched, in whole percents)",
            N(expected) + "%", label.text);
        ProgressBarFill.Expect(player.Screen.SceneObject.GetComponentInChildren<ContentProgressRewardUI>()!, player.Pattern.ID, done, own);
        ExpectPlace(player.Screen.SceneObject.GetComponentInChildren<ContentProgressRewardUI>()!, player.Pattern.ID);
    }

    // Further apart than this the label is drawn somewhere else than its place, not a rounding away.
    private const float Slack = 2f;

    /// <summary>
    /// The label sits halfway along the bar from its start to the next gift still to open: the first marker still
    /// drawn after the last one opened. (After a kill the pattern's saved stitches may lag its given stages, so an
    /// earlier stage's marker can be drawn again left of the next one.) Read on the label's and that marker's drawn
    /// middles; once every stage's marker is open it is not weighed.
    /// </summary>
    private static void ExpectPlace(ContentProgressRewardUI bar, string id)
    {
        if (bar._percentLabel is not { } label || bar._barStartPoint is not { } start)
            return;
        // The stages' markers hang under the bar's dividers, left to right; the final reward's sits at the bar's end.
        var markers = bar.Gifts.Where(g => g.Parent is { } under && bar.Dividers.Contains(under))
            .OrderBy(g => RectTransform.Of(g.Parent!).WorldRect.Center.X).ToList();
        var opened = markers.FindLastIndex(g => !g.ActiveInHierarchy);
        if (markers.Skip(opened + 1).FirstOrDefault(g => g.ActiveInHierarchy) is not { } next)
            return;
        var (from, to) = (start.Transform.Position.X, RectTransform.Of(next).WorldRect.Center.X);
        var at = RectTransform.Of(label.SceneObject).WorldRect.Center.X;
        var half = (from + to) / 2;
        string X(float x) => x.ToString("0", CultureInfo.InvariantCulture);
        PlaySession.Expect("where the percent label of " + id + "'s progress bar is drawn (halfway from the bar's start at x " + X(from) + " to the next gift still to open, at x " + X(to) + ")",
            "x " + X(half), Math.Abs(at - half) <= Slack ? "x " + X(half) : "x " + X(at));
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
