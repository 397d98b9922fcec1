using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The push SDK's token registration against the player's consent: off while the terms are not accepted, and on
/// once they are (the push platform asks again once a second until consent lets it register). Read, never
/// waited for: start-up's own timing is observed by the steps after consent.
/// </summary>
internal static class PushRegistration
{
    /// <summary>Ends the run when the push SDK registers for a token while consent is still asked for.</summary>
    public static void ExpectWaiting(string when) =>
        PlaySession.Expect("the push SDK's token registration " + when + ", the terms not accepted yet", "off", State());

    /// <summary>
    /// Late in the run, the terms accepted at its start (on this run or an earlier one): the push SDK is registered,
    /// whatever start-up it took to get there. Nothing is stepped: the check reads the state as it is.
    /// </summary>
    public static IPlayStep Registered { get; } = new Step(() => PlaySession.Expect(
        "the push SDK's token registration late in the run, the terms accepted at its start", "on", State()));

    private sealed class Step(Action check) : IPlayStep
    {
        public string? Run(PlaySession session)
        {
            check();
            return null;
        }
    }

    private static string State() => CloudMessaging.Client.TokenRegistrationOnInitEnabled ? "on" : "off";
}
