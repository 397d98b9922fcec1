using System.Text.Json.Nodes;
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

    /// <summary>Where the game's numbering stands before an act: its events carry higher numbers.</summary>
    public static int Mark() => CDL.Instance?.EventNumber ?? 0;

    /// <summary>The act begun at the mark must have sent these events, in the session running now.</summary>
    public void Promise(string act, int mark, params string[] names) => Promise(act, CDL.Instance?.SessionID, mark, names);

    /// <summary>The act begun at the mark in the named session must have sent these events.</summary>
    public void Promise(string act, string? session, int mark, params string[] names) => _promises.Add((act, session, mark, names));

    /// <summary>Ends the run when an act's event is not at the collector: the promise names the act and its events.</summary>
    public void Check(IReadOnlyList<CollectedEvent> collected)
    {
        foreach (var (act, session, after, names) in _promises)
        {
            var taken = collected.Where(e => e.SessionId == session && e.Number > after).ToList();
            var found = names.Select(n => Found(n, taken)).OfType<string>().ToList();
            PlaySession.Expect("events of " + act + " at the collector (numbered after " + after + " in session " + session + ")", names, found);
        }
    }

    // The promise itself when an event carries its name and parameters; else the name with the parameters the
    // first of that name carries; none without one of that name.
    private static string? Found(string promise, IReadOnlyList<CollectedEvent> taken)
    {
        var parts = promise.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var wanted = parts.Skip(1).Select(p => p.Split('=', 2)).Select(p => (Key: p[0], Value: p.Length > 1 ? p[1] : "")).ToList();
        var named = taken.Where(e => e.Name == parts[0]).ToList();
        if (named.Count == 0)
            return null;
        if (named.Any(e => wanted.All(w => Parameter(e, w.Key) is { } value && (w.Value == "*" || value == w.Value))))
            return promise;
        return string.Join(" ", wanted.Select(w => w.Key + "=" + (Parameter(named[0], w.Key) ?? "none")).Prepend(parts[0]));
    }

    private static string? Parameter(CollectedEvent e, string key)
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
