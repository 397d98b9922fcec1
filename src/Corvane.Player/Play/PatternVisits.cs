using System.Runtime.CompilerServices;
using Corvane.Engine;
using Corvane.Stitch;
using CorvaneDL;

namespace Corvane.Player.Play;

/// <summary>
/// Each visit of the colouring screen, from the pattern's stitched share of its own cells as the screen opened to
/// that share at its last progress in the visit. A visit sends each tracked percentage it crossed once; one the
/// pattern had reached as the screen opened, never again: so over the run the collector takes each percentage
/// as often as the visits crossed it. Weighed as counts per percentage in each session: the events carry no
/// pattern and leave with the game's next dispatch, after the next screen's.
/// </summary>
internal sealed class PatternVisits
{
    private const string Prefix = "cv_pattern_progress_";

    private static readonly ConditionalWeakTable<PlaySession, PatternVisits> Watched = new();

    private readonly List<Visit> _visits = [];

    private sealed class Visit(string? session, Pattern pattern, (int Own, int Stitched) start)
    {
        public string? Session { get; } = session;
        public Pattern Pattern { get; } = pattern;
        public (int Own, int Stitched) Start { get; } = start;
        public (int Own, int Stitched) End { get; set; } = start;
    }

    /// <summary>Listens on the game's event bus for the rest of the run.</summary>
    public static void Attach(PlaySession session)
    {
        var visits = Watched.GetOrCreateValue(session);
        EventsManager.Instance.Subscribe<float>(ProgressEvents.PlayScreenOpen, _ => visits.Opened());
        EventsManager.Instance.Subscribe<float>(ProgressEvents.ProgressChanged, _ => visits.Progressed());
    }

    // The screen publishes its opening while it shows the pattern, before the screen service may call it current.
    private void Opened()
    {
        var screen = ServiceLocator.Get<UI.IScreenService>(true)?.GetCurrentScreen() as ColoringScreen;
        var pattern = screen?.CurrentPattern ?? SceneManager.FindAll<ColoringScreen>().Select(s => s.CurrentPattern).LastOrDefault(p => p is not null);
        if (pattern is not null)
            _visits.Add(new Visit(CDL.Instance?.SessionID, pattern, GiftMarkers.OwnCells(pattern)));
    }

    private void Progressed()
    {
        if (_visits.Count > 0)
            _visits[^1].End = GiftMarkers.OwnCells(_visits[^1].Pattern);
    }

    /// <summary>Ends the run when a session's progress events at the collector are not those its visits crossed.</summary>
    public static void Check(PlaySession session, IReadOnlyList<CollectedEvent> collected, string? running)
    {
        var visits = Watched.TryGetValue(session, out var watched) ? watched._visits : [];
        foreach (var id in visits.Select(v => v.Session).Append(running).Distinct())
        {
            var crossed = visits.Where(v => v.Session == id).SelectMany(v => Stitch.ColoringScreenExtras.TrackedPercents
                .Where(p => v.Start.Stitched * 100L < (long)p * v.Start.Own && v.End.Stitched * 100L >= (long)p * v.End.Own)).ToList();
            var told = collected.Where(e => e.SessionId == id && e.Name.StartsWith(Prefix, StringComparison.Ordinal)).Select(e => e.Name[Prefix.Length..]).ToList();
            var opened = string.Join(", ", visits.Where(v => v.Session == id).Select(v => v.Pattern.ID + " " + v.Start.Stitched + "/" + v.Start.Own + " -> " + v.End.Stitched + "/" + v.End.Own));
            PlaySession.Expect(Prefix + "* events at the collector in session " + id + " for the percentages its colouring screen's visits crossed ("
                + (opened.Length == 0 ? "none" : opened) + " own cells stitched)", Counted(crossed.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))), Counted(told));
        }
    }

    // In percentage order.
    private static string Counted(IEnumerable<string> marks)
    {
        var counts = marks.GroupBy(m => m, StringComparer.Ordinal).OrderBy(g => int.TryParse(g.Key, out var n) ? n : int.MaxValue)
            .Select(g => g.Count() == 1 ? g.Key : g.Key + " x" + g.Count()).ToList();
        return counts.Count == 0 ? "none" : string.Join(", ", counts);
    }
}
