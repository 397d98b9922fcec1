using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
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

    /// <summary>
    /// The bubble holds its words: the lines its text draws, placed in the text's box by their alignment (a text
    /// taller than its box runs over it), lie within the bubble's drawn picture.
    /// </summary>
    public static void ExpectHoldsText(HintView hint, string shown)
    {
        if (hint._hintText is not { } label || label.SceneObject.GetComponent<TextGraphic>() is not { } text
            || hint.SceneObject.GetComponent<Image>() is not { } image || !image.IsActiveAndEnabled || !label.SceneObject.ActiveInHierarchy)
            return;
        var bubble = RectTransform.Of(hint.SceneObject).WorldRect;
        var lines = Lines(text, RectTransform.Of(label.SceneObject).WorldRect);
        var expected = "within the bubble";
        string N(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);
        var read = lines.XMin >= bubble.XMin - 1 && lines.XMax <= bubble.XMax + 1 && lines.YMin >= bubble.YMin - 1 && lines.YMax <= bubble.YMax + 1
            ? expected
            : "lines from y " + N(lines.YMin) + " to " + N(lines.YMax) + ", x " + N(lines.XMin) + " to " + N(lines.XMax)
                + ", the bubble from y " + N(bubble.YMin) + " to " + N(bubble.YMax) + ", x " + N(bubble.XMin) + " to " + N(bubble.XMax);
        PlaySession.Expect("the hint's text above the field " + shown, expected, read);
    }

    private static Rect Lines(TextGraphic text, Rect box)
    {
        var (width, height) = (MathF.Min(text.PreferredWidth, box.Width), text.PreferredHeight);
        var (column, row) = ((int)text.Alignment % 3, (int)text.Alignment / 3);
        var x = box.XMin + (box.Width - width) * column / 2f;
        // Screen points count up from the bottom: the upper row lies at the box's top.
        var y = box.YMin + (box.Height - height) * (2 - row) / 2f;
        return new Rect(x, y, width, height);
    }
}
