using Corvane.Currency;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The finished-pattern milestone events the collector took: each milestone once in a player's life, numbered by
/// the count of finished patterns reached. A player whose first session this collector saw sent all of theirs here.
/// </summary>
internal static class PatternMilestones
{
    private const string Prefix = "cv_level_completed_";

    private const string ProgressPrefix = "cv_pattern_progress_";

    /// <summary>
    /// A pattern finished in one visit of the colouring screen sends each of the screen's tracked percentages it
    /// had not reached when the visit began, once, as its progress reaches it: 100 with the last stitch.
    /// </summary>
    public static void Promise(PlaySession session, string pattern, int mark, (int Own, int Stitched) atStart)
    {
        var due = Stitch.ColoringScreenExtras.TrackedPercents.Where(p => atStart.Stitched * 100L < (long)p * atStart.Own).Select(p => ProgressPrefix + p).ToArray();
        // The visit ends as the next screen opens.
        session.Events.PromiseSeries("finishing " + pattern + " from " + atStart.Stitched + " of its " + atStart.Own + " cells stitched", mark, "cv_screen_opened", ProgressPrefix, due);
    }

    public static void Check(IReadOnlyList<CollectedEvent> collected, bool returning)
    {
        var sent = collected.Where(e => e.Name.StartsWith(Prefix, StringComparison.Ordinal) && int.TryParse(e.Name.AsSpan(Prefix.Length), out _))
            .Select(e => e.Name).ToList();
        var twice = sent.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key + " x" + g.Count()).ToList();
        PlaySession.Expect("finished-pattern milestone events the collector took more than once", "none", twice.Count == 0 ? "none" : string.Join(" ", twice));
        // Only a new player's folder holds no finished pattern that an earlier session sent, or never sent.
        if (returning || ServiceLocator.Get<ICurrencyManager>(true) is not { } currency)
            return;
        var finished = currency.GetCurrency(CURRENCY.ContentCompleted);
        PlaySession.Expect("finished-pattern milestone events at the collector for " + finished + " finished patterns",
            Scenes.AnalyticsTrackers.PatternMilestones.Where(p => p <= finished).Select(p => Prefix + p), sent);
    }
}
