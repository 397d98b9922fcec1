using System.Text.Json.Nodes;
using Corvane.Engine;
using CorvaneDL;

namespace Corvane.Player.Play;

/// <summary>
/// The events an act must cause (a tutorial's steps, a purchase, a finished level), each looked for at the
/// run's collector among the events its session numbered after the act began. An event may be promised with
/// parameters ("content_completed pr_item_id=sample_heart", "pr_booster_use=*" for one with any value): one of
/// that name must carry each of them.
/// </summary>
internal sealed class PromisedEvents
{
    private readonly List<(string Act, string? Session, int After, string[] Names)> _promises = [];

    private readonly List<(string Act, int After, string[] Names)> _sent = [];

    private readonly List<(string Act, string? Session, int After, string Until, string Prefix, string[] Names)> _series = [];

    /// <summary>
    /// Where the cloud analytics SDK's record stands before an act: the act's events come after it (a backend
    /// sends in the order handed). That SDK takes every event with its parameters, those the collector never gets too.
    /// </summary>
    public static int SentMark() => CloudAnalytics.Client is RecordingCloudAnalytics cloud ? cloud.Events.Count : 0;

    /// <summary>The act begun at the mark must have sent these events to the cloud analytics SDK.</summary>
    public void PromiseSent(string act, int mark, params string[] names) => _sent.Add((act, mark, names));

    /// <summary>Ends the run when an act's event is not among those the cloud analytics SDK received after its mark.</summary>
    public void CheckSent()
    {
        if (CloudAnalytics.Client is not RecordingCloudAnalytics cloud)
            return;
        foreach (var (act, after, names) in _sent)
        {
            var taken = cloud.Events.Skip(after).Select(e => (e.Name, Parameter: (Func<string, string?>)(key =>
                e.Parameters.Where(p => p.Name == key).Select(p => Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault()))).ToList();
            var found = names.Select(n => Found(n, taken)).OfType<string>().ToList();
            PlaySession.Expect("events of " + act + " the cloud analytics SDK received", names, found);
        }
    }

    /// <summary>Where the game's numbering stands before an act: its events carry higher numbers.</summary>
    public static int Mark() => CDL.Instance?.EventNumber ?? 0;

    /// <summary>The act begun at the mark must have sent these events, in the session running now.</summary>
    public void Promise(string act, int mark, params string[] names) => Promise(act, CDL.Instance?.SessionID, mark, names);

    /// <summary>The act begun at the mark in the named session must have sent these events.</summary>
    public void Promise(string act, string? session, int mark, params string[] names) => _promises.Add((act, session, mark, names));

    /// <summary>
    /// The act begun at the mark, in the session running now, sent exactly these events of the name's prefix, each
    /// once and in this order, before the first event named <paramref name="until"/> that follows (or the session's end).
    /// </summary>
    public void PromiseSeries(string act, int after, string until, string prefix, params string[] names) =>
        PromiseSeries(act, CDL.Instance?.SessionID, after, until, prefix, names);

    /// <summary>The same for an act in the named session.</summary>
    public void PromiseSeries(string act, string? session, int after, string until, string prefix, params string[] names) =>
        _series.Add((act, session, after, until, prefix, names));

    /// <summary>Ends the run when an act's event is not at the collector: the promise names the act and its events.</summary>
    public void Check(IReadOnlyList<CollectedEvent> collected)
    {
        foreach (var (act, session, after, names) in _promises)
        {
            var taken = collected.Where(e => e.SessionId == session && e.Number > after).Select(e => (e.Name, Parameter: (Func<string, string?>)(key => Parameter(e, key)))).ToList();
            var found = names.Select(n => Found(n, taken)).OfType<string>().ToList();
            PlaySession.Expect("events of " + act + " at the collector (numbered after " + after + " in session " + session + ")", names, found);
        }
        foreach (var (act, session, after, until, prefix, names) in _series)
        {
            var later = collected.Where(e => e.SessionId == session && e.Number > after).OrderBy(e => e.Number).ToList();
            var end = later.FindIndex(e => e.Name == until);
            var taken = (end < 0 ? later : later[..end]).Where(e => e.Name.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Name).ToList();
            PlaySession.Expect(prefix + "* events of " + act + " at the collector (numbered after " + after + " in session " + session
                + ", before the next " + until + ")",
                names.Length == 0 ? "none" : string.Join(" ", names), taken.Count == 0 ? "none" : string.Join(" ", taken));
        }
    }

    // The promise itself when an event carries its name and parameters; else the name with the parameters the
    // first of that name with every promised key carries (or the first of that name); none without one of that name.
    private static string? Found(string promise, IReadOnlyList<(string Name, Func<string, string?> Parameter)> taken)
    {
        var parts = promise.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var wanted = parts.Skip(1).Select(p => p.Split('=', 2)).Select(p => (Key: p[0], Value: p.Length > 1 ? p[1] : "")).ToList();
        var named = taken.Where(e => e.Name == parts[0]).ToList();
        if (named.Count == 0)
            return null;
        if (named.Any(e => wanted.All(w => e.Parameter(w.Key) is { } value && (w.Value == "*" || value == w.Value))))
            return promise;
        var shown = named.FirstOrDefault(e => wanted.All(w => e.Parameter(w.Key) is not null));
        if (shown.Name is null)
            shown = named[0];
        return string.Join(" ", wanted.Select(w => w.Key + "=" + (shown.Parameter(w.Key) ?? "none")).Prepend(parts[0]));
    }

    internal static string? Parameter(CollectedEvent e, string key)
    {
        try
        {
            return JsonNode.Parse(e.Json)?["eventParams"]?[key]?.ToString();
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
