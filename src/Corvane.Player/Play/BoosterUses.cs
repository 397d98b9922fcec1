using System.Runtime.CompilerServices;
using Corvane.Currency;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The booster uses the run itself made on each pattern, from its own taps and the spends it saw (each tap booster,
/// the needle and the hint count one use), on top of what the pattern counted before the run's first use on it.
/// </summary>
internal static class BoosterUses
{
    private static readonly ConditionalWeakTable<PlaySession, Dictionary<string, (int Before, int Made)>> Runs = new();

    private static readonly ConditionalWeakTable<PlaySession, List<(string? Session, string Booster)>> Pressed = new();

    /// <summary>One use of the booster of that currency made on the pattern, which counted the number given just before it.</summary>
    public static void Made(PlaySession session, Pattern pattern, int countedBefore, CURRENCY booster)
    {
        var uses = Runs.GetOrCreateValue(session);
        uses[pattern.ID] = uses.TryGetValue(pattern.ID, out var u) ? (u.Before, u.Made + 1) : (countedBefore, 1);
        Used(session, booster.ToString());
    }

    /// <summary>One use of the booster of the named currency the run made, in the session running now.</summary>
    public static void Used(PlaySession session, string booster) =>
        Pressed.GetOrCreateValue(session).Add((CorvaneDL.CDL.Instance?.SessionID, booster));

    /// <summary>
    /// Each use reaches the collector as one cv_use_booster naming the booster's currency, in the session it was
    /// made in; the running session sends none the run did not make. Weighed as counts per currency: a use's event
    /// leaves with the game's next dispatch, after later acts' events.
    /// </summary>
    public static void CheckReported(PlaySession session, IReadOnlyList<CollectedEvent> collected, string? running)
    {
        var uses = Pressed.TryGetValue(session, out var list) ? list : [];
        foreach (var id in uses.Select(u => u.Session).Append(running).Distinct())
        {
            var made = uses.Where(u => u.Session == id).Select(u => u.Booster);
            var told = collected.Where(e => e.SessionId == id && e.Name == "cv_use_booster").Select(e => PromisedEvents.Parameter(e, "pr_booster") ?? "(no pr_booster)");
            PlaySession.Expect("cv_use_booster events at the collector in session " + id + " for the " + made.Count() + " booster uses the run made in it (pr_booster: the booster's currency)",
                Counted(made), Counted(told));
        }
    }

    private static string Counted(IEnumerable<string> names)
    {
        var counts = names.GroupBy(n => n, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Count() == 1 ? g.Key : g.Key + " x" + g.Count()).ToList();
        return counts.Count == 0 ? "none" : string.Join(", ", counts);
    }

    /// <summary>
    /// A use just made counts one more on the pattern's record, which its progress file keeps and its completion
    /// event reports as pr_booster_use.
    /// </summary>
    public static void ExpectCountedOne(string pattern, string use, int countedBefore, int counted) =>
        PlaySession.Expect("boosters used on " + pattern + " as its progress record counts them after " + use + " (" + countedBefore + " before it)",
            countedBefore + 1, counted);

    /// <summary>What the pattern must count once the run's uses are in; none when the run used none on it.</summary>
    public static int? Due(PlaySession session, string pattern) =>
        Runs.TryGetValue(session, out var uses) && uses.TryGetValue(pattern, out var u) ? u.Before + u.Made : null;

    /// <summary>The boosters used the pattern's record must count once the run's uses are in; nothing to weigh when the run used none on it.</summary>
    public static void Expect(PlaySession session, string pattern, string where, int? counted)
    {
        if (!Runs.TryGetValue(session, out var uses) || !uses.TryGetValue(pattern, out var u))
            return;
        PlaySession.Expect("boosters used on " + pattern + " in " + where + " (" + u.Before + " before the run's first use on it, and the run's " + u.Made
            + " uses of a booster, the needle or the hint)", (int?)(u.Before + u.Made), counted);
    }
}
