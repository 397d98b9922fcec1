namespace Corvane.Player.Play;

/// <summary>
/// The data lake's "newPlayer" start event: sent once, at the first start of a player the data lake did not know,
/// when its settings send it on a first run; never at a later start of the same player. A returning run meets a
/// new player too when the start's wipe of a forgotten one took the data lake's user id with it.
/// </summary>
internal static class NewPlayerEvent
{
    public const string Name = "newPlayer";

    public static void Check(PlaySession session, IReadOnlyList<CollectedEvent> collected, CorvaneDL.Settings settings) =>
        Check(collected, session.DataLakeStamps.Sessions, session.Returning, session.DataLakeUserAtBoot, settings.OnFirstRunSendNewPlayerEvent);

    /// <summary>
    /// Only the events of the sessions this run met count: a returning run's collector also takes what an earlier
    /// run left in the journal. <paramref name="kept"/> is the data lake's user id the folder held at boot.
    /// </summary>
    public static void Check(IReadOnlyList<CollectedEvent> collected, IReadOnlyCollection<string> sessions, bool returning, string? kept, bool sendsOnFirstRun)
    {
        var ours = collected.Where(e => e.SessionId is { } id && sessions.Contains(id)).ToList();
        var users = ours.Select(e => e.UserId).OfType<string>().Distinct(StringComparer.Ordinal).ToList();
        var newPlayer = !returning || kept is null || users.Any(u => u != kept);
        var run = !returning ? "a new player's first run"
            : newPlayer ? "a returning run whose player the data lake did not know (" + (kept is null ? "no user id" : "user " + kept) + " kept before it, its events name "
                + (users.Count == 0 ? "none" : string.Join(" ", users)) + ")"
            : "a returning run of the data lake's user " + kept + " kept before it";
        PlaySession.Expect(Name + " events at the collector in this run's data-lake sessions (" + run + "; the data-lake settings "
            + (sendsOnFirstRun ? "send it on a first run" : "never send it") + ")",
            newPlayer && sendsOnFirstRun ? 1 : 0, ours.Count(e => e.Name == Name));
    }
}
