using Corvane.Engine;
using Corvane.RateUs;
using Corvane.UI;
using CorvaneDL;

namespace Corvane.Player.Play;

/// <summary>
/// Each rate-us popup that opens in the run is reported as one showing: one cv_rateus_show with amount 0 at the
/// collector, in the session it opened in, numbered after its opening and before the next rate-us popup's.
/// </summary>
internal sealed class RateUsShows
{
    private const string ShowEvent = "cv_rateus_show";

    private readonly List<(string? Session, int Mark)> _shown = [];

    private readonly HashSet<Popup> _met = new(ReferenceEqualityComparer.Instance);

    /// <summary>Once the game has booted: notes every rate-us popup that opens from then on.</summary>
    public IPlayStep Watch => new RateUsWatch(this);

    /// <summary>After the journal's upload: each showing noted must be at the collector.</summary>
    public IPlayStep Check => new RateUsCheck(this);

    private sealed class RateUsWatch(RateUsShows shows) : IPlayStep
    {
        public string? Run(PlaySession session)
        {
            if (ServiceLocator.Get<IPopupsManager>(true) is not { } popups)
                return null;
            // A popup shown again from under another raises the event once more; it starts only once.
            popups.PopupOpenedEvent += () =>
            {
                if (popups.GetCurrentPopup() is RateUsPopup popup && shows._met.Add(popup))
                    shows._shown.Add((CDL.Instance?.SessionID, PromisedEvents.Mark()));
            };
            return null;
        }
    }

    private sealed class RateUsCheck(RateUsShows shows) : IPlayStep
    {
        public string? Run(PlaySession session)
        {
            if (session.Collector is { } collector)
                Expect(shows._shown, collector.Accepted);
            return null;
        }
    }

    internal static void Expect(IReadOnlyList<(string? Session, int Mark)> shown, IReadOnlyList<CollectedEvent> collected)
    {
        for (var i = 0; i < shown.Count; i++)
        {
            var (session, mark) = shown[i];
            var next = shown.Skip(i + 1).Where(s => s.Session == session).Select(s => (int?)s.Mark).FirstOrDefault();
            var told = collected.Where(e => e.SessionId == session && e.Name == ShowEvent && e.Number > mark && (next is null || e.Number <= next))
                .OrderBy(e => e.Number).Select(e => ShowEvent + " pr_amount=" + (PromisedEvents.Parameter(e, "pr_amount") ?? "none")).ToList();
            PlaySession.Expect("the showing events at the collector of rate-us popup " + (i + 1) + " of the run (opened in session " + session
                + " after event " + mark + (next is null ? "" : ", before the next one's opening after " + next) + ")",
                ShowEvent + " pr_amount=0", told.Count == 0 ? "none" : string.Join("; ", told));
        }
    }
}
