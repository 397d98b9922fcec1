namespace Corvane.Player.Play;

/// <summary>
/// The device orientation the game reports at its first start and at the first pattern opened: named by the
/// event (cv_firstload_orient_ or cv_firstpattern_orient_ and a word), "horizontal" only on a screen wider than
/// high, "vertical" on any other (a square one too). The run's screen keeps its size throughout.
/// </summary>
internal static class OrientationEvents
{
    private static readonly string[] Prefixes = ["cv_firstload_orient_", "cv_firstpattern_orient_"];

    /// <summary>
    /// Ends the run when an orientation event at the collector names another orientation than the run's screen
    /// has. A folder an earlier session wrote into may hold that session's events, sent on another screen: there
    /// only the running session's are weighed.
    /// </summary>
    public static void Check(PlaySession session, IReadOnlyList<CollectedEvent> collected, string? running)
    {
        var screen = session.Host.Screen;
        var word = screen.Width > screen.Height ? "horizontal" : "vertical";
        var sent = collected.Where(e => (!session.Returning || e.SessionId == running) && Prefixes.Any(p => e.Name.StartsWith(p, StringComparison.Ordinal)))
            .OrderBy(e => e.Number).Select(e => e.Name).ToList();
        PlaySession.Expect("orientation events at the collector on the run's " + screen.Width + " by " + screen.Height + " screen",
            sent.Count == 0 ? "none" : string.Join(" ", sent.Select(n => Prefixes.First(p => n.StartsWith(p, StringComparison.Ordinal)) + word)),
            sent.Count == 0 ? "none" : string.Join(" ", sent));
    }
}
