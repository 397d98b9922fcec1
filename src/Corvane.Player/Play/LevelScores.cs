using System.Runtime.CompilerServices;
using Corvane.Engine;
using CorvaneDL;

namespace Corvane.Player.Play;

/// <summary>
/// A pattern finished in the run reports its colouring minutes twice: as the score of its cv_level_completed and
/// as the minutes of its content_completed. Both are weighed at the collector against the minutes the pattern's
/// record on the disk holds, which the completion writes last (a completed package is not written again). The
/// minutes that record gained in the run are weighed against the run's clock: each save adds the time since the
/// one before to the nearest whole minute (less than half a minute adds none), so the minutes gained from the
/// pattern's opening to its finish are at most twice the minutes between the two. The level both level events
/// carry is the number of patterns finished before this one: the count save.json held as the pattern's play began.
/// </summary>
internal static class LevelScores
{
    private static readonly ConditionalWeakTable<PlaySession, List<(string Pattern, string? Session, int After, DateTime At, string? FinishedBefore)>> Finishes = new();

    // The run's first opening of each pattern: when, and the minutes its record on the disk held before it.
    private static readonly ConditionalWeakTable<PlaySession, Dictionary<string, (DateTime At, int Minutes)>> Openings = new();

    /// <summary>The run is about to open the pattern; its first opening in the run is the one kept.</summary>
    public static void Opening(PlaySession session, string pattern) =>
        Openings.GetOrCreateValue(session).TryAdd(pattern, (Time.Now, PackageOnDisk.Progress(session, pattern)?.ColoredMinutes ?? 0));

    /// <summary>
    /// The run finished the pattern with the game's numbering at the mark before its stitches, when save.json
    /// counted <paramref name="finishedBefore"/> finished patterns (none when unreadable).
    /// </summary>
    public static void Finished(PlaySession session, string pattern, int mark, string? finishedBefore) =>
        Finishes.GetOrCreateValue(session).Add((pattern, CDL.Instance?.SessionID, mark, Time.Now, finishedBefore));

    public static void Check(PlaySession session, IReadOnlyList<CollectedEvent> collected)
    {
        if (!Finishes.TryGetValue(session, out var finishes))
            return;
        foreach (var (pattern, id, after, at, finishedBefore) in finishes)
        {
            var later = collected.Where(e => e.SessionId == id && e.Number > after).OrderBy(e => e.Number).ToList();
            var level = later.FirstOrDefault(e => e.Name == "cv_level_completed" && PromisedEvents.Parameter(e, "pr_level_type") == "pattern");
            var content = later.FirstOrDefault(e => e.Name == "content_completed" && PromisedEvents.Parameter(e, "pr_item_id") == pattern);
            var record = PackageOnDisk.Progress(session, pattern);
            string Told(CollectedEvent? e, string key) => key + "=" + (e is null ? "(no event)" : PromisedEvents.Parameter(e, key) ?? "none");
            var minutes = record is null ? "(no readable record)" : record.ColoredMinutes.ToString(System.Globalization.CultureInfo.InvariantCulture);
            PlaySession.Expect("the score of cv_level_completed and the minutes of content_completed at the collector for finishing " + pattern
                + " (numbered after " + after + " in session " + id + "; the colouring minutes " + PackageOnDisk.ProgressPath(pattern) + " holds)",
                "pr_level_score=" + minutes + " pr_minutes=" + minutes, Told(level, "pr_level_score") + " " + Told(content, "pr_minutes"));
            var started = later.FirstOrDefault(e => e.Name == "cv_level_started" && PromisedEvents.Parameter(e, "pr_level_type") == "pattern");
            var count = finishedBefore ?? "(no readable count)";
            PlaySession.Expect("the player's level the analytics reported for finishing " + pattern + " at the collector (cv_level_started, cv_level_completed; "
                + "the patterns finished before it, as save.json's ContentCompleted counted them when its play began)",
                "cv_level_started pr_level=" + count + ", cv_level_completed pr_level=" + count,
                "cv_level_started " + Told(started, "pr_level") + ", cv_level_completed " + Told(level, "pr_level"));
            if (record is not null && Openings.TryGetValue(session, out var openings) && openings.TryGetValue(pattern, out var opened))
                GainedWithin(pattern, opened.At, at, record.ColoredMinutes - opened.Minutes);
        }
    }

    private static void GainedWithin(string pattern, DateTime opened, DateTime finished, int gained)
    {
        var open = (finished - opened).TotalMinutes;
        var most = (int)Math.Floor(2 * open);
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var fact = "the colouring minutes " + PackageOnDisk.ProgressPath(pattern) + " gained from the run's opening of " + pattern + " at "
            + opened.ToString("HH:mm:ss", c) + " to its finish at " + finished.ToString("HH:mm:ss", c) + ", " + open.ToString("0.0", c)
            + " min later (each save adds the time since the one before, to the nearest whole minute)";
        Log.Info("Play: " + fact + ": " + gained.ToString(c));
        PlaySession.Expect(fact, "at most " + most.ToString(c), gained >= 0 && gained <= most ? "at most " + most.ToString(c) : gained.ToString(c));
    }
}
