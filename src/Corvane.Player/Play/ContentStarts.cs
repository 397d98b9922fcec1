using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Corvane.Stitch;
using CorvaneDL;

namespace Corvane.Player.Play;

/// <summary>
/// Every show of a pattern the run stitched on tells the collector that the pattern was started: a
/// content_started naming the pattern, numbered after the show in that session.
/// </summary>
internal static class ContentStarts
{
    private sealed class Show(string pattern, string? session, int after, PatternProgressMetaData progress)
    {
        public string Pattern { get; } = pattern;
        public string? Session { get; } = session;
        public int After { get; } = after;
        public PatternProgressMetaData Progress { get; } = progress;
        public bool Closed { get; set; }
        public bool Stitched { get; set; }
        public void OnStitch(int cell) => Stitched = true;
    }

    private static readonly ConditionalWeakTable<PlaySession, List<Show>> Shows = new();

    /// <summary>The player took the colouring screen as it showed the pattern.</summary>
    public static void Opened(PlaySession session, Pattern pattern)
    {
        var shows = Shows.GetOrCreateValue(session);
        var mark = PromisedEvents.Mark();
        var id = CDL.Instance?.SessionID;
        // A stitch of an earlier show's record after it closed is not this show's.
        foreach (var open in shows.Where(s => !s.Closed))
        {
            open.Progress.PixelStitchedEvent -= open.OnStitch;
            open.Closed = true;
        }
        var show = new Show(pattern.ID, id, mark, pattern.ProgressMetaData);
        show.Progress.PixelStitchedEvent += show.OnStitch;
        shows.Add(show);
    }

    /// <summary>
    /// Ends the run when a show the run stitched on has no content_started of its pattern at the collector. The
    /// analytics queue numbers an event as it leaves, so one may come after a later show's: each show takes the
    /// first of its pattern after its own mark that no earlier show took.
    /// </summary>
    public static void Check(PlaySession session, IReadOnlyList<CollectedEvent> collected)
    {
        if (!Shows.TryGetValue(session, out var shows))
            return;
        var started = collected.Where(e => e.Name == "content_started").OrderBy(e => e.Number).Select(e => (Event: e, Item: ItemOf(e))).ToList();
        var taken = new HashSet<CollectedEvent>();
        foreach (var show in shows.Where(s => s.Stitched))
        {
            var sent = started.FirstOrDefault(e => !taken.Contains(e.Event) && e.Event.SessionId == show.Session && e.Event.Number > show.After && e.Item == show.Pattern);
            if (sent.Event is not null)
                taken.Add(sent.Event);
            var others = started.Where(e => !taken.Contains(e.Event) && e.Event.SessionId == show.Session && e.Event.Number > show.After).Select(e => e.Item ?? "none").Distinct().ToList();
            PlaySession.Expect("content_started at the collector for the show of " + show.Pattern + " stitched on (numbered after " + show.After + " in session "
                + show.Session + ", not taken by an earlier show)", "pr_item_id=" + show.Pattern,
                sent.Event is not null ? "pr_item_id=" + sent.Item : others.Count == 0 ? "none" : "only " + string.Join(" ", others.Select(o => "pr_item_id=" + o)));
        }
    }

    private static string? ItemOf(CollectedEvent e)
    {
        try
        {
            return JsonNode.Parse(e.Json)?["eventParams"]?["pr_item_id"]?.ToString();
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
