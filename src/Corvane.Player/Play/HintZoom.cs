using System.Globalization;

namespace Corvane.Player.Play;

/// <summary>
/// The hint brings the found cell up close: once its camera move has ended the field is drawn at the hint's zoom,
/// eight times as close as the picture shown whole at its opening, whatever the zoom before the hint.
/// </summary>
internal static class HintZoom
{
    public const float Zoom = 8;

    // Cell widths are read from two drawn points a whole picture apart; a finished zoom lands on its factor.
    private const float Slack = 0.25f;

    public static void Expect(PatternPlayer player, string cell)
    {
        if (player.WholeAtOpen is not { } open)
            return;
        var width = player.Pattern.MetaData.Width;
        var atOpen = open.Cell(width);
        if (atOpen <= 0)
            return;
        var now = FieldFraming.Of(player).Cell(width);
        var factor = now / atOpen;
        string Px(float v) => v.ToString("0.#", CultureInfo.InvariantCulture) + " px";
        var expected = "zoom " + Zoom.ToString(CultureInfo.InvariantCulture) + ", a cell " + Px(atOpen * Zoom) + " wide";
        PlaySession.Expect("the field's zoom once the hint showed " + cell + " (a cell " + Px(atOpen) + " wide at its opening, shown whole)", expected,
            MathF.Abs(factor - Zoom) <= Slack ? expected : "zoom " + factor.ToString("0.##", CultureInfo.InvariantCulture) + ", a cell " + Px(now) + " wide");
    }
}
