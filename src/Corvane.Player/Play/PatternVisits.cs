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

    // The visit whose share is due to be read: once at the end of a frame with progress, not at each of its
    // stitches (a large pattern's stroke reports every cell).
    private Visit? _progressed;

    private sealed class Visit
    {
        private readonly bool[] _stitchedOwn;
        private List<int>? _history;
        private int _weighed;

        public Visit(string? session, Pattern pattern)
        {
            Session = session;
            Pattern = pattern;
            _stitchedOwn = new bool[pattern.MetaData.CellCount];
            Start = End = Recount();
        }

        public string? Session { get; }
        public Pattern Pattern { get; }
        public (int Own, int Stitched) Start { get; }
        public (int Own, int Stitched) End { get; private set; }

        // The share now: only the stitches recorded since the last read are weighed, each against the record's
        // cells, unless the record was begun again.
        public void ReadEnd()
        {
            var history = Pattern.ProgressMetaData.PixelsColoredHistory;
            if (!ReferenceEquals(history, _history) || history.Count < _weighed)
            {
                End = Recount();
                return;
            }
            var (meta, progress) = (Pattern.MetaData, Pattern.ProgressMetaData);
            var (background, stitched) = (GiftMarkers.Background(meta), End.Stitched);
            for (; _weighed < history.Count; _weighed++)
            {
                var cell = history[_weighed];
                if ((uint)cell < (uint)_stitchedOwn.Length && !_stitchedOwn[cell] && meta.Pixels[cell] != background && progress.IsSegmentColored(cell))
                    (_stitchedOwn[cell], stitched) = (true, stitched + 1);
            }
            End = End with { Stitched = stitched };
        }

        private (int Own, int Stitched) Recount()
        {
            Array.Clear(_stitchedOwn);
            _history = Pattern.ProgressMetaData.PixelsColoredHistory;
            _weighed = _history.Count;
            return GiftMarkers.OwnCells(Pattern, _stitchedOwn);
        }
    }

    /// <summary>Listens on the game's event bus for the rest of the run.</summary>
    public static void Attach(PlaySession session)
    {
        var visits = Watched.GetOrCreateValue(session);
        EventsManager.Instance.Subscribe<float>(ProgressEvents.PlayScreenOpen, _ => visits.Opened());
        EventsManager.Instance.Subscribe<float>(ProgressEvents.ProgressChanged, _ => visits.Progressed());
        session.Host.AfterFrame += visits.ReadProgressed;
    }

    // The screen publishes its opening while it shows the pattern, before the screen service may call it current.
    private void Opened()
    {
        var screen = ServiceLocator.Get<UI.IScreenService>(true)?.GetCurrentScreen() as ColoringScreen;
        var pattern = screen?.CurrentPattern ?? SceneManager.FindAll<ColoringScreen>().Select(s => s.CurrentPattern).LastOrDefault(p => p is not null);
        ReadProgressed();
        if (pattern is not null)
            _visits.Add(new Visit(CDL.Instance?.SessionID, pattern));
    }

    private void Progressed()
    {
        if (_visits.Count > 0)
            _progressed = _visits[^1];
    }

    // A stitch after the frame's last progress report reports too, so the share at the frame's end is the share
    // at that report.
    private void ReadProgressed()
    {
        _progressed?.ReadEnd();
        _progressed = null;
    }

    /// <summary>Ends the run when a session's progress events at the collector are not those its visits crossed.</summary>
    public static void Check(PlaySession session, IReadOnlyList<CollectedEvent> collected, string? running)
    {
        Watched.TryGetValue(session, out var watched);
        watched?.ReadProgressed();
        var visits = watched?._visits ?? [];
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
