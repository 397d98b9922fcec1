using CorvaneDL;

namespace Corvane.Player.Play;

/// <summary>
/// The events an act must cause (a tutorial's steps, a purchase, a finished level), each looked for at the
/// run's collector among the events its session numbered after the act began.
/// </summary>
internal sealed class PromisedEvents
{
    private readonly List<(string Act, string? Session, int After, string[] Names)> _promises = [];

    /// <summary>Where the game's numbering stands before an act: its events carry higher numbers.</summary>
    public static int Mark() => CDL.Instance?.EventNumber ?? 0;

    /// <summary>The act begun at the mark must have sent these events, in the session running now.</summary>
    public void Promise(string act, int mark, params string[] names) =>
        _promises.Add((act, CDL.Instance?.SessionID, mark, names));

    /// <summary>Ends the run when an act's event is not at the collector: the promise names the act and its events.</summary>
    public void Check(IReadOnlyList<CollectedEvent> collected)
    {
        foreach (var (act, session, after, names) in _promises)
        {
            var taken = collected.Where(e => e.SessionId == session && e.Number > after).Select(e => e.Name).ToList();
            var found = names.Where(n => taken.Contains(n, StringComparer.Ordinal)).ToList();
            PlaySession.Expect("events of " + act + " at the collector (numbered after " + after + " in session " + session + ")", names, found);
        }
    }
}
