using System.Globalization;
using System.Text.RegularExpressions;
using Corvane.Engine;
using Corvane.Stitch;
using Corvane.UI;

namespace Corvane.Player.Play;

/// <summary>
/// The leave-the-pattern popup says how much of the open pattern is done: the whole percent of the player's own
/// cells stitched (a cut background's cells count for neither side).
/// </summary>
internal static partial class ExitPopupCheck
{
    public static void ShowsDone(IPopupsManager popups)
    {
        if (popups.GetCurrentPopup() is not PopupContentExit popup
            || SceneManager.FindAll<StitchControllerGame>().FirstOrDefault(c => c.CurrentPattern is not null)?.CurrentPattern is not { } pattern)
            return;
        var meta = pattern.MetaData;
        var background = meta.GetBackgroundPixelsCount();
        var own = meta.CellCount - background;
        var done = Math.Max(0, pattern.ProgressMetaData.PixelsColoredHistory.Count - background);
        var expected = own <= 0 ? 0 : (int)((float)done / own * 100f);
        var text = popup._percentLabelTmp?.text ?? "";
        var shown = Number().Match(text);
        PlaySession.Expect("the share done that the leave-the-pattern popup shows over " + pattern.ID + " (" + done + " of " + own + " cells stitched)",
            expected.ToString(CultureInfo.InvariantCulture) + " %", shown.Success ? shown.Value + " %" : "\"" + text + "\"");
    }

    [GeneratedRegex(@"\d+")]
    private static partial Regex Number();
}
