using System.Globalization;
using System.Text.Json;
using Corvane.Engine;
using CorvaneDL;

namespace Corvane.Player.Play;

/// <summary>
/// The data lake's sessions as the run meets them: at the end of the frame each is first seen in, the stamps the
/// game keeps in its preferences (the install's first start, the session's own start) and the run's clock of that
/// frame and the one before, between which the session began (a return from the background begins one between
/// frames). Every event of such a session counts from the install's first start and from its session's start to
/// its own stamp; its start events, recorded before the new stamp was kept, count from the session before and are
/// left out.
/// </summary>
internal sealed class SessionStamps
{
    private sealed record Met(string Session, DateTime? First, DateTime? Start, DateTime After, DateTime By);

    private readonly GameHost _host;
    private readonly List<Met> _met = [];
    private DateTime _lastFrame;

    private SessionStamps(GameHost host)
    {
        _host = host;
        _lastFrame = host.Clock.UtcNow;
    }

    /// <summary>The ids of the sessions the run met, in the order met.</summary>
    public IReadOnlyCollection<string> Sessions => _met.Select(m => m.Session).ToList();

    public static SessionStamps Watch(GameHost host)
    {
        var stamps = new SessionStamps(host);
        host.AfterFrame += stamps.Look;
        return stamps;
    }

    private void Look()
    {
        var now = _host.Clock.UtcNow;
        if (CDL.Instance is { HasStarted: true, SessionID: { } id } && !Seen(id))
            _met.Add(new Met(id, Kept(CDL.PF_KEY_FIRST_SESSION), Kept(CDL.PF_KEY_LAST_SESSION), _lastFrame, now));
        _lastFrame = now;
    }

    // Looked at every frame's end: no lambda, so an idle frame makes nothing.
    private bool Seen(string id)
    {
        foreach (var met in _met)
            if (met.Session == id)
                return true;
        return false;
    }

    private static DateTime? Kept(string key) => Preferences.HasKey(key) ? SessionTimes.Stamp(Preferences.GetString(key)) : null;

    private static string Said(DateTime? stamp) => stamp?.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) ?? "none kept";

    private static string Ms(double ms) => ms.ToString("0.###", CultureInfo.InvariantCulture) + " ms";

    public void Check(PlaySession session, IEnumerable<CollectedEvent> events)
    {
        foreach (var met in _met)
        {
            // The stamp is kept to the millisecond.
            if (met.Start is { } start && start >= met.After.AddMilliseconds(-1) && start <= met.By)
                continue;
            PlaySession.Expect("the start of data-lake session " + met.Session + " kept in " + CDL.PF_KEY_LAST_SESSION + " as the run met it",
                "between " + Said(met.After) + " and " + Said(met.By) + " (the run's clock of the frames around its start)", Said(met.Start));
        }
        if (_met.Count == 0)
            return;
        // A new install's first start is the run's first session; a returning player's, the stamp the game kept.
        var first = session.Returning ? _met[0].First : _met[0].Start;
        foreach (var e in events.Where(e => !CollectStep.StartEvents.Contains(e.Name)))
        {
            if (_met.FirstOrDefault(m => m.Session == e.SessionId) is not { } met)
                continue;
            using var json = JsonDocument.Parse(e.Json);
            var root = json.RootElement;
            if (!root.TryGetProperty("eventTimestamp", out var at) || SessionTimes.Stamp(at.GetString()) is not { } stamped
                || !root.TryGetProperty("timeSinceFirstSession", out var sinceFirst) || sinceFirst.ValueKind != JsonValueKind.Number
                || !root.TryGetProperty("timeSinceLastSession", out var sinceLast) || sinceLast.ValueKind != JsonValueKind.Number)
                continue;
            double Since(DateTime? from) => from is { } f ? (stamped - f).TotalMilliseconds : 0;
            var (wantFirst, wantLast) = (Since(first), Since(met.Start));
            var (readFirst, readLast) = (sinceFirst.GetDouble(), sinceLast.GetDouble());
            if (Math.Abs(readFirst - wantFirst) < 2 && Math.Abs(readLast - wantLast) < 2)
                continue;
            PlaySession.Expect("the session times of data-lake event #" + e.Number.ToString(CultureInfo.InvariantCulture) + " " + e.Name
                + " at the collector (stamped " + at.GetString() + "; the install's first start " + Said(first) + ", its session's start " + Said(met.Start) + ")",
                "timeSinceFirstSession " + Ms(wantFirst) + ", timeSinceLastSession " + Ms(wantLast),
                "timeSinceFirstSession " + Ms(readFirst) + ", timeSinceLastSession " + Ms(readLast));
        }
    }
}
