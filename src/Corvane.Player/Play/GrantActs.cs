using System.Runtime.CompilerServices;

namespace Corvane.Player.Play;

/// <summary>
/// The act the host is making that grants currencies of its own (a tap that takes the hourly bonus, one that opens
/// the daily chest), with the reason, item and placement its grants must be reported with: every grant of the
/// currency service made while it is under way is that act's.
/// </summary>
internal static class GrantActs
{
    /// <summary>The item a grant of the named currency must carry; an item or placement of none is not weighed.</summary>
    public sealed record Act(string Name, string Reason, Func<string, string>? Item, string? Placement);

    private static readonly ConditionalWeakTable<PlaySession, List<Act>> UnderWay = new();

    /// <summary>Runs the host's act with its grants tied to it.</summary>
    public static void During(PlaySession session, Act act, Action run)
    {
        var acts = UnderWay.GetOrCreateValue(session);
        acts.Add(act);
        try
        {
            run();
        }
        finally
        {
            acts.Remove(act);
        }
    }

    /// <summary>The innermost act under way; none when the host is making none.</summary>
    public static Act? Current(PlaySession? session) =>
        session is not null && UnderWay.TryGetValue(session, out var acts) && acts.Count > 0 ? acts[^1] : null;
}
