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
/// pattern's opening to its finish are at most twice the minutes between the two. Each save is weighed on its own too:
/// its colour timer ran from the latest of the screen's showing, the save before and the app's return, so the record
/// it writes gained at least those minutes less half a minute; the first counts from the record the game opened. The
/// level both level events carry is the number of patterns finished before this one: the count save.json held as the
/// pattern's play began.
/// </summary>
internal static class LevelScores
{
    private static readonly ConditionalWeakTable<PlaySession, List<(string Pattern, string? Session, int After, DateTime At, string? FinishedBefore)>> Finishes = new();

    // The run's first opening of each pattern: when, and the minutes of its record as the game read it at the showing.
    private static readonly ConditionalWeakTable<PlaySession, Dictionary<string, (DateTime At, int Minutes)>> Openings = new();

    // The saves of each showing of a pattern: the colour timer's latest start, the minutes the record last held, and
    // every save's stretch with the minutes its record gained (null when unreadable).
    private sealed class Showing(string pattern, DateTime from, int minutes)
    {
        public readonly string Pattern = pattern;
        public DateTime From = from;
        public int Minutes = minutes;
        public bool Done;
        public readonly List<(DateTime From, DateTime At, int? Gained)> Saves = [];
    }

    private static readonly ConditionalWeakTable<PlaySession, List<Showing>> Showings = new();

    /// <summary>
    /// The colouring screen shows the pattern with the record the game read at its opening: its saves are watched
    /// from now until the one that completes it.
    /// </summary>
    public static void Shown(PlaySession session, string pattern, int minutes)
    {
        if (ServiceLocator.Get<Corvane.ContentApp.ContentLoadService>(true) is not { } store)
            return;
        var clock = session.Host.Clock;
        var showings = Showings.GetOrCreateValue(session);
        // A closed showing's timer stopped at its close: the next one starts afresh.
        foreach (var earlier in showings.Where(s => s.Pattern == pattern))
            earlier.Done = true;
        var showing = new Showing(pattern, clock.Now, minutes);
        showings.Add(showing);
        // What a killed session left half saved the game may set aside (a package without its manifest is
        // installed afresh): the run's minutes count from the record the game opened, not from the file before.
        if (Openings.TryGetValue(session, out var openings) && openings.TryGetValue(pattern, out var opened) && showings.Count(s => s.Pattern == pattern) == 1)
            openings[pattern] = opened with { Minutes = minutes };
        void Saved(string id, bool completed)
        {
            if (id != pattern || showing.Done)
                return;
            var record = PackageOnDisk.Progress(session, pattern);
            showing.Saves.Add((showing.From, clock.Now, record is null ? null : record.ColoredMinutes - showing.Minutes));
            showing.From = clock.Now;
            if (record is not null)
                showing.Minutes = record.ColoredMinutes;
            if (completed)
                showing.Done = true;
        }
        // A failed save still restarted the timer; its minutes come with the next save's.
        void Failed(string id, string _)
        {
            if (id == pattern && !showing.Done)
                showing.From = clock.Now;
        }
        store.ContentSaveCompletedEvent += Saved;
        store.ContentSaveFailedEvent += Failed;
    }

    /// <summary>The app came back from the background: the timers of the patterns on show start again.</summary>
    public static void Resumed(PlaySession session)
    {
        if (Showings.TryGetValue(session, out var showings))
            foreach (var showing in showings.Where(s => !s.Done))
                showing.From = session.Host.Clock.Now;
    }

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
        if (Showings.TryGetValue(session, out var showings))
            foreach (var showing in showings)
                foreach (var (from, at, gained) in showing.Saves)
                    if (gained is { } g)
                        GainedAtSave(showing.Pattern, from, at, g);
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

    private static void GainedAtSave(string pattern, DateTime from, DateTime at, int gained)
    {
        var ran = (at - from).TotalMinutes;
        // The nearest whole minute is never below the time less half a minute.
        var least = Math.Max(0, (int)Math.Ceiling(ran - 0.5 - 1e-9));
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var fact = "the colouring minutes " + PackageOnDisk.ProgressPath(pattern) + " gained at the save of " + pattern + " at " + at.ToString("HH:mm:ss", c)
            + ", " + ran.ToString("0.00", c) + " min after its colour timer last started at " + from.ToString("HH:mm:ss", c)
            + " (the screen's showing, the save before or the app's return; a save adds the time since, to the nearest whole minute)";
        Log.Info("Play: " + fact + ": " + gained.ToString(c));
        PlaySession.Expect(fact, "at least " + least.ToString(c), gained >= least ? "at least " + least.ToString(c) : gained.ToString(c));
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
