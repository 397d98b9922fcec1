using Corvane.ContentApp;
using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>The patterns the colouring screen set up for play, in the order of their last opening.</summary>
internal sealed class PlayedPatterns : ILogSink
{
    private const string Prefix = "Pattern : ";
    private const string Suffix = " : Init : ";
    private readonly Lock _gate = new();
    private readonly List<string> _order = [];

    public static PlayedPatterns Watch(GameHost host)
    {
        var played = new PlayedPatterns();
        host.LogSinks.Add(played);
        return played;
    }

    public void Write(LogEntry entry)
    {
        var line = entry.Message;
        if (!line.StartsWith(Prefix, StringComparison.Ordinal) || line.IndexOf(Suffix, Prefix.Length, StringComparison.Ordinal) is not (> 0 and var end))
            return;
        var id = line[Prefix.Length..end];
        lock (_gate)
        {
            _order.Remove(id);
            _order.Add(id);
        }
    }

    /// <summary>The ids opened for play so far, in the order of their last opening.</summary>
    public List<string> Ids()
    {
        lock (_gate)
            return [.. _order];
    }

    /// <summary>The ids, the latest played first; those never opened in this run keep their order after them.</summary>
    public List<string> LatestFirst(IEnumerable<string> ids)
    {
        lock (_gate)
            return ids.Select((id, i) => (id, i, last: _order.IndexOf(id))).OrderByDescending(p => p.last).ThenBy(p => p.i).Select(p => p.id).ToList();
    }

    /// <summary>
    /// The In progress page lists the patterns last played first: a lobby line of that page whose order differs
    /// from the order they were played in ends the run.
    /// </summary>
    public void CheckInProgress(IEnumerable<string> lobbyLines)
    {
        var head = nameof(ContentAppConstants.Pages.Progress) + "/" + nameof(ReservedContentCategories.InProgress) + ":";
        if (lobbyLines.FirstOrDefault(l => l.StartsWith(head, StringComparison.Ordinal)) is not { } line || line.EndsWith("(empty)", StringComparison.Ordinal))
            return;
        var shown = System.Text.RegularExpressions.Regex.Replace(line[head.Length..], @"\s*\([^)]*\)", "").Split(',').Select(t => t.Trim().Split(' ')[0]).Where(t => t.Length > 0).ToList();
        PlaySession.Expect("the order of the lobby's In progress page (the latest played first)", (IEnumerable<string>)LatestFirst(shown), (IEnumerable<string>)shown);
    }
}
