using System.Globalization;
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
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
