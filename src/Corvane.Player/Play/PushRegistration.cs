using Corvane.Engine;

namespace Corvane.Player.Play;

/// <summary>
/// The push SDK's token registration against the player's consent: off while the terms are not accepted, and on
/// once they are, the push platform asking again once a second until consent lets it register.
/// </summary>
internal static class PushRegistration
{
    // One ask a second, and the frame the switch is read on.
    private const float AskSeconds = 1.5f;

    /// <summary>Ends the run when the push SDK registers for a token while consent is still asked for.</summary>
    public static void ExpectWaiting(string when) =>
        PlaySession.Expect("the push SDK's token registration " + when + ", the terms not accepted yet", "off", State());

    /// <summary>Ends the run when the push SDK does not register within an ask of the terms being accepted.</summary>
    public static void ExpectRegistered(PlaySession session)
    {
        session.StepUntil(() => CloudMessaging.Client.TokenRegistrationOnInitEnabled, AskSeconds);
        PlaySession.Expect("the push SDK's token registration within " + AskSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s of the accept button",
            "on", State());
    }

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
