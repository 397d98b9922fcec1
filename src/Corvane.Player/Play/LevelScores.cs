using System.Runtime.CompilerServices;
using CorvaneDL;

namespace Corvane.Player.Play;

/// <summary>
/// A pattern finished in the run reports its colouring minutes twice: as the score of its cv_level_completed and
/// as the minutes of its content_completed. Both are weighed at the collector against the minutes the pattern's
/// record on the disk holds, which the completion writes last (a completed package is not written again).
/// </summary>
internal static class LevelScores
{
    private static readonly ConditionalWeakTable<PlaySession, List<(string Pattern, string? Session, int After)>> Finishes = new();

    /// <summary>The run finished the pattern with the game's numbering at the mark before its last stitches.</summary>
    public static void Finished(PlaySession session, string pattern, int mark) =>
        Finishes.GetOrCreateValue(session).Add((pattern, CDL.Instance?.SessionID, mark));

    public static void Check(PlaySession session, IReadOnlyList<CollectedEvent> collected)
    {
        if (!Finishes.TryGetValue(session, out var finishes))
            return;
        foreach (var (pattern, id, after) in finishes)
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
        }
    }
}
