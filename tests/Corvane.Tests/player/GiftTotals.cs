using System.Globalization;
using System.Text.RegularExpressions;

namespace Corvane.Tests.Player;

/// <summary>What the progress bar's gift markers gave in a play run, read from its report lines.</summary>
internal static partial class GiftTotals
{
    [GeneratedRegex(@"(\w+) (\d+)")]
    private static partial Regex Reward();

    /// <summary>The sum of one reward's counts over every collected gift ("Hint", "Chest_chest_wood", ...).</summary>
    public static int Of(IEnumerable<string> giftLines, string reward) => giftLines
        .Where(l => l.StartsWith("gift ", StringComparison.Ordinal) && l.Contains("showed ", StringComparison.Ordinal))
        .SelectMany(l => Reward().Matches(l[(l.IndexOf("showed ", StringComparison.Ordinal) + 7)..]))
        .Where(m => m.Groups[1].Value == reward)
        .Sum(m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
}
