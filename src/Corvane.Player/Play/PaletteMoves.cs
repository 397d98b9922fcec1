using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// When the selected colour is finished the palette moves on by itself: to the unfinished colour now at its place
/// in palette order, or to the one before it when it was the last, and to none when every colour is done. The
/// colours are counted from the pattern's cells and the stitches recorded, not from the palette bar.
/// </summary>
internal static class PaletteMoves
{
    public static void Attach(PlaySession session, PatternPlayer player)
    {
        var selected = player.Field.ActiveColorKey;
        // Colours already finished at the last move: a colour finished since then by the same touch may still
        // have been on the bar when the selected one finished.
        var finishedBefore = Finished(player);
        // The picks a finish allows, and the fact they are told as: the frame the finish came in must end on one.
        (HashSet<int> Picks, string Fact)? due = null;
        bool Current() => ReferenceEquals(player.Screen.CurrentPattern, player.Pattern) && !player.Screen.IsDestroyed;
        void Moved(int next)
        {
            var was = selected;
            selected = next;
            if (!Current())
                return;
            var finished = Finished(player);
            if (was >= 0 && finished.Contains(was))
                due = (Allowed(player, was, finishedBefore, finished), "the colour selected after colour " + was + " of " + player.Pattern.ID
                    + " was finished (the unfinished colour at its place in palette order, the one before it when it was the last, none when all are done)");
            finishedBefore = finished;
        }
        // A swatch leaving the bar buzzes in the frame it leaves.
        var (shown, felt) = (player.Palette.PalletColors.Count, DeviceHaptics.Played);
        void FrameEnded()
        {
            if (!Current())
            {
                player.Field.OnSetActiveColor -= Moved;
                session.Host.AfterFrame -= FrameEnded;
                return;
            }
            if (player.Palette.PalletColors.Count < shown)
                session.Report.SeenWrongly ??= DeviceHaptics.Missed(session, DeviceHaptics.ColourFinished, felt);
            (shown, felt) = (player.Palette.PalletColors.Count, DeviceHaptics.Played);
            if (due is not { } d)
                return;
            due = null;
            var now = player.Field.ActiveColorKey;
            if (!d.Picks.Contains(now) && session.Report.SeenWrongly is null)
                session.Report.SeenWrongly = new FactMismatch(d.Fact, string.Join(" or ", d.Picks.Order()), now.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        player.Field.OnSetActiveColor += Moved;
        session.Host.AfterFrame += FrameEnded;
    }

    // The picks the rule allows: over the colours left before this one finished, with or without those the same
    // touch finished besides it.
    private static HashSet<int> Allowed(PatternPlayer player, int was, HashSet<int> finishedBefore, HashSet<int> finished)
    {
        var allowed = new HashSet<int>();
        foreach (var gone in new[] { finishedBefore, finished })
        {
            var left = Colours(player).Where(c => c == was || !gone.Contains(c)).ToList();
            var at = left.IndexOf(was);
            left.RemoveAt(at);
            allowed.Add(left.Count == 0 ? -1 : at < left.Count ? left[at] : left[at - 1]);
        }
        return allowed;
    }

    // The palette bar's colours: the pattern's own, without a cut background, which is stitched for the player.
    private static IEnumerable<int> Colours(PatternPlayer player)
    {
        var meta = player.Pattern.MetaData;
        var count = meta.CutPatternBackground ? meta.Palette.Length - 1 : meta.Palette.Length;
        return Enumerable.Range(0, count);
    }

    private static HashSet<int> Finished(PatternPlayer player)
    {
        var meta = player.Pattern.MetaData;
        var stitched = new HashSet<int>(player.Pattern.ProgressMetaData.PixelsColoredHistory);
        var left = new int[meta.Palette.Length];
        for (var cell = 0; cell < meta.CellCount; cell++)
            if (!stitched.Contains(cell) && meta.GetPixelColorIndex(cell) is var c and >= 0 && c < left.Length)
                left[c]++;
        return [.. Colours(player).Where(c => left[c] == 0)];
    }
}
