using System.Text;

namespace Corvane.Engine.Localization;

/// <summary>
/// Makes right-to-left text displayable by a renderer that lays glyphs out left to right: Arabic letters take
/// their joined forms (with the lam-alef ligatures), and each line is put in visual order, right-to-left runs
/// reversed and mirrored while runs of Latin text (and, unless told otherwise, numbers) keep their order.
/// Letters outside the basic Arabic block are left in their plain form.
/// </summary>
public static class RightToLeft
{
    // First presentation form (isolated) and the number of forms of U+0621..U+064A; 0: not a letter that joins.
    private static readonly (char Isolated, byte Forms)[] Arabic =
    [
        ('\uFE80', 1), ('\uFE81', 2), ('\uFE83', 2), ('\uFE85', 2), ('\uFE87', 2), ('\uFE89', 4), ('\uFE8D', 2), ('\uFE8F', 4),
        ('\uFE93', 2), ('\uFE95', 4), ('\uFE99', 4), ('\uFE9D', 4), ('\uFEA1', 4), ('\uFEA5', 4), ('\uFEA9', 2), ('\uFEAB', 2),
        ('\uFEAD', 2), ('\uFEAF', 2), ('\uFEB1', 4), ('\uFEB5', 4), ('\uFEB9', 4), ('\uFEBD', 4), ('\uFEC1', 4), ('\uFEC5', 4),
        ('\uFEC9', 4), ('\uFECD', 4), ('\0', 0), ('\0', 0), ('\0', 0), ('\0', 0), ('\0', 0), ('\0', 0), ('\uFED1', 4), ('\uFED5', 4),
        ('\uFED9', 4), ('\uFEDD', 4), ('\uFEE1', 4), ('\uFEE5', 4), ('\uFEE9', 4), ('\uFEED', 2), ('\uFEEF', 2), ('\uFEF1', 4),
    ];

    private const char Lam = '\u0644';
    private const char Tatweel = '\u0640';

    public static bool IsRightToLeftChar(char c) =>
        c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    public static bool ContainsRightToLeft(string? text) => text is not null && text.Any(IsRightToLeftChar);

    /// <summary>The text in display form; text without right-to-left letters comes back unchanged.</summary>
    public static string Fix(string? text, bool ignoreNumbers = true)
    {
        if (string.IsNullOrEmpty(text) || !ContainsRightToLeft(text))
            return text ?? "";
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
            lines[i] = Reorder(Shape(lines[i]), ignoreNumbers);
        return string.Join('\n', lines);
    }

    // ---- joining ----

    private static int Forms(char c) => c is >= '\u0621' and <= '\u064A' ? Arabic[c - '\u0621'].Forms : c == Tatweel ? 4 : 0;

    private static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    private static bool JoinsBothWays(char c) => Forms(c) == 4;

    private static bool Joins(char c) => Forms(c) >= 2;

    internal static string Shape(string line)
    {
        var sb = new StringBuilder(line.Length);
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            var forms = Forms(c);
            if (forms == 0 || c == Tatweel)
            {
                sb.Append(c);
                continue;
            }
            var prev = Neighbour(line, i, -1);
            var next = Neighbour(line, i, +1, out var nextIndex);
            var joinsPrev = prev is { } p && JoinsBothWays(p);
            if (c == Lam && next is '\u0622' or '\u0623' or '\u0625' or '\u0627')
            {
                var ligature = next switch
                {
                    '\u0622' => '\uFEF5',
                    '\u0623' => '\uFEF7',
                    '\u0625' => '\uFEF9',
                    _ => '\uFEFB',
                };
                sb.Append((char)(ligature + (joinsPrev ? 1 : 0)));
                // Marks between lam and alef stay, the alef is part of the ligature.
                for (var k = i + 1; k < nextIndex; k++)
                    sb.Append(line[k]);
                i = nextIndex;
                continue;
            }
            var joinsNext = forms == 4 && next is { } n && Joins(n);
            var isolated = Arabic[c - '\u0621'].Isolated;
            var form = forms switch
            {
                4 when joinsPrev && joinsNext => 3,
                4 when joinsNext => 2,
                _ when joinsPrev && forms >= 2 => 1,
                _ => 0,
            };
            sb.Append((char)(isolated + form));
        }
        return sb.ToString();
    }

    private static char? Neighbour(string s, int i, int step) => Neighbour(s, i, step, out _);

    private static char? Neighbour(string s, int i, int step, out int index)
    {
        for (index = i + step; index >= 0 && index < s.Length; index += step)
            if (!IsMark(s[index]))
                return s[index];
        return null;
    }

    // ---- visual order ----

    private static bool IsLeftToRight(char c, bool keepNumbers) =>
        (char.IsLetter(c) && !IsRightToLeftChar(c)) || (keepNumbers && char.IsDigit(c));

    internal static string Reorder(string line, bool ignoreNumbers)
    {
        var n = line.Length;
        var ltr = new bool[n];
        for (var i = 0; i < n; i++)
            ltr[i] = IsLeftToRight(line[i], ignoreNumbers);
        // Spaces and punctuation between two left-to-right characters belong to their run ("hello world", "3.5").
        var lastLtr = -1;
        for (var i = 0; i < n; i++)
        {
            if (!ltr[i])
                continue;
            if (lastLtr >= 0)
            {
                var neutralOnly = true;
                for (var k = lastLtr + 1; k < i; k++)
                    neutralOnly &= !IsRightToLeftChar(line[k]) && !ltr[k];
                if (neutralOnly)
                    for (var k = lastLtr + 1; k < i; k++)
                        ltr[k] = true;
            }
            lastLtr = i;
        }
        var visual = new char[n];
        var flags = new bool[n];
        for (var i = 0; i < n; i++)
        {
            visual[n - 1 - i] = ltr[i] ? line[i] : Mirror(line[i]);
            flags[n - 1 - i] = ltr[i];
        }
        for (var i = 0; i < n;)
        {
            if (!flags[i])
            {
                i++;
                continue;
            }
            var j = i;
            while (j < n && flags[j])
                j++;
            Array.Reverse(visual, i, j - i);
            i = j;
        }
        return new string(visual);
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        _ => c,
    };
}
