using System.Globalization;
using Corvane.Stitch;

namespace Corvane.Player.Play;

/// <summary>
/// The hint bubble above the field: a text shown for a time hides by itself, so once its two seconds and its
/// fade-out have passed the bubble draws nothing.
/// </summary>
internal static class HintBubble
{
    // The show time of a timed text and the bubble's fade.
    private const double ShowSeconds = 2, FadeOutSeconds = 0.3;

    /// <summary>Steps past the timed text's hide, counted from the game time it was shown at, and reads the bubble.</summary>
    public static void ExpectGone(PlaySession session, HintView hint, string shown, double shownAt)
    {
        var gone = shownAt + ShowSeconds + FadeOutSeconds + 0.1;
        if (gone > session.Host.Clock.GameTime)
            session.StepSeconds((float)(gone - session.Host.Clock.GameTime));
        var drawn = ShownAmounts.Drawn(hint.SceneObject);
        var after = (session.Host.Clock.GameTime - shownAt).ToString("0.0", CultureInfo.InvariantCulture);
        PlaySession.Expect("the hint above the field, shown for 2 s " + shown + ", read " + after + " s later", "not drawn",
            drawn.Count == 0 ? "not drawn" : "still drawn: " + string.Join(" / ", drawn));
    }
}
