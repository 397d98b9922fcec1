using System.Runtime.CompilerServices;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The booster uses the run itself made on each pattern, from its own taps and the spends it saw (each tap booster,
/// the needle and the hint count one use), on top of what the pattern counted before the run's first use on it.
/// </summary>
internal static class BoosterUses
{
    private static readonly ConditionalWeakTable<PlaySession, Dictionary<string, (int Before, int Made)>> Runs = new();

    /// <summary>One use made on the pattern, which counted the number given just before it.</summary>
    public static void Made(PlaySession session, Pattern pattern, int countedBefore)
    {
        var uses = Runs.GetOrCreateValue(session);
        uses[pattern.ID] = uses.TryGetValue(pattern.ID, out var u) ? (u.Before, u.Made + 1) : (countedBefore, 1);
    }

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
