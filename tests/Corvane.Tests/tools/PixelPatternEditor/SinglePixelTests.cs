/*
 * Exercises the canvas's treatment of isolated pixels: a search lists the pixels with at most a
 * given number of same-coloured neighbours, diagonals included, and a merge repaints the listed
 * ones from their surroundings. Each test loads a small letter picture into its own harness; those
 * that merge or press open the single-colour panel and search first, because both work from the
 * list and mask the last search left. Pictures are written top row first, while pixel indices and
 * (x, y) positions count from the bottom left.
 */
using Corvane.Engine;
using Corvane.Stitch.PixelPatternEditor;
using static Corvane.Tests.Tools.PixelPatternEditor.PixelEditorHarness;

namespace Corvane.Tests.Tools.PixelPatternEditor;

public class SinglePixelTests
{
    /// <summary>
    /// In the last case indices 0 to 2 are BBA, 3 to 5 are BCC and 6 to 8 are CAA. Index 3 is a B
    /// with B at 0 and 1, two twins against a limit of 1, so it is left out; index 2 is an A
    /// touching B, C and C, so it is listed.
    /// </summary>
    public static TheoryData<string, string[], int, int[]> Searches => new()
    {
        { "a 2 x 2 checkerboard: each pixel has a diagonal twin", ["AB", "BA"], 0, [] },
        { "a 4 x 3 checkerboard", ["ABAB", "BABA", "ABAB"], 0, [] },
        { "one odd pixel in 3 x 3 of one colour", ["AAA", "ABA", "AAA"], 0, [4] },
        { "an odd pixel on the edge", ["AAA", "AAB", "AAA"], 0, [5] },
        { "a horizontal pair with at most one twin", ["AAAA", "ABBA", "AAAA"], 1, [5, 6] },
        { "the same pair with none allowed", ["AAAA", "ABBA", "AAAA"], 0, [] },
        // Index w (x 0, second row) compares with 0 and 1 below: with both of its colour it is not isolated at 1.
        { "the second row's first pixel sees the row below", ["CAA", "BCC", "BBA"], 1, [2, 5, 6, 7, 8] },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void TheSearchListsThePixelsWithFewSameColouredNeighbours(string what, string[] picture, int maxSame, int[] expected)
    {
        using var e = new PixelEditorHarness();
        e.Load(picture);
        e.Controller.ShowSingleColorSelectPanel();

        e.Canvas.FindSinglePixels(maxSame);

        Assert.True(expected.SequenceEqual(e.Canvas.SinglePixels), what + ": " + string.Join(",", e.Canvas.SinglePixels));
        // Only the listed pixels show through the mask.
        Assert.Equal(expected, e.Canvas.MaskPixels.ToArray().Select((m, i) => (m.A, i)).Where(p => p.A == 0).Select(p => p.i));
        Assert.True(e.Canvas.MaskEnabled);
    }

    /// <summary>
    /// A colour must occur at least twice to win by count: "-AABBB--" has two A and three B, so B
    /// wins although A comes first. With no repeat the up slot decides, and an empty up slot gives
    /// black.
    /// </summary>
    public static TheoryData<string, string, char> Choices => new()
    {
        // Slots: up, up-right, right, down-right, down, down-left, left, up-left; "-" where no neighbour exists.
        { "three A and three B: A's first slot comes first", "ABABABCC", 'A' },
        { "three B and three A: B's first slot comes first", "BABABACC", 'B' },
        { "the commonest wins wherever it starts", "-AABBB--", 'B' },
        { "no colour twice: the pixel above", "ABCDE---", 'A' },
        { "no colour twice and no pixel above: black", "-ABCDE--", 'K' },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void ARepairedPixelTakesItsNeighboursCommonestColour(string what, string slots, char expected)
    {
        using var e = new PixelEditorHarness();
        e.Load("DDD", "DDD", "DDD");
        var colors = slots.Select(c => c == '-' ? (Color?)null : C(c)).ToArray();

        e.Canvas.PaintSinglePixel(4, colors, new int[8]);

        Assert.True(e.Rows()[1][1] == expected, what);
    }

    /// <summary>
    /// In the second case D has A at up, down-left and up-left, and B in four slots. Once C has
    /// become A the count is four each, and A wins the tie because it holds the up slot.
    /// </summary>
    public static TheoryData<string, string[], int, string[]> Repairs => new()
    {
        { "a top-row pixel whose neighbours all differ turns black", ["CAAB", "DEEB", "DEEB"], 0, ["KAAB", "DEEB", "DEEB"] },
        // C and D are both listed: C takes A, and D then counts that A among its neighbours (else B would win).
        { "a later repair sees an earlier one", ["AAAB", "ACDB", "AABB"], 0, ["AAAB", "AAAB", "AABB"] },
        { "a pair with one twin each", ["AAAA", "ACCA", "AAAA"], 1, ["AAAA", "AAAA", "AAAA"] },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void TheRepairRepaintsTheListedPixelsInOrderWithOneUpload(string what, string[] picture, int maxSame, string[] expected)
    {
        using var e = new PixelEditorHarness();
        e.Load(picture);
        e.Controller.ShowSingleColorSelectPanel();
        e.Canvas.FindSinglePixels(maxSame);
        // Read after the search, so that the difference below counts the merge's uploads alone.
        var uploads = e.Canvas.GetResultTexture()!.ApplyCount;

        e.Canvas.MergeSinglePixels();

        Assert.True(expected.SequenceEqual(e.Rows()), what + ": " + string.Join("/", e.Rows()));
        Assert.Equal(uploads + 1, e.Canvas.GetResultTexture()!.ApplyCount);
        // Sorting both sides by letter leaves the order of the counts open. A colour that was
        // repainted away must vanish from them, and black must gain an entry where a repair
        // introduced it.
        Assert.Equal(expected.SelectMany(r => r).GroupBy(c => c).OrderBy(g => g.Key).Select(g => $"{g.Key}{g.Count()}"),
            e.Counts().Split(' ').OrderBy(c => c[0]));
    }

    [Fact]
    public void ARepairClearsTheHistoryAndAnEmptyOneLeavesIt()
    {
        using var e = new PixelEditorHarness();
        e.Load("AAA", "ABA", "AAA");
        e.Paint('A', (0, 0));
        e.Paint('A', (1, 0));
        e.Controller.ShowSingleColorSelectPanel();
        e.Canvas.FindSinglePixels(0);
        // No pixel can have fewer than zero twins, so a limit of -1 replaces the earlier list with
        // an empty one.
        e.Canvas.FindSinglePixels(-1);

        e.Canvas.MergeSinglePixels();
        // Both strokes painted A over A, yet each is a history step, and a merge with nothing
        // listed keeps them.
        Assert.Equal(2, History.Steps.Count);

        e.Canvas.FindSinglePixels(0);
        e.Canvas.MergeSinglePixels();

        Assert.Empty(History.Steps);
        Assert.Equal(-1, History.CurrentStepIndex);
        Assert.False(e.Refs.Undo.Interactable);
        Assert.False(e.Canvas.MaskEnabled);
        Assert.Empty(e.Canvas.SinglePixels);
        Assert.Equal(["AAA", "AAA", "AAA"], e.Rows());
        Assert.Equal("A9", e.Counts());
    }

    [Fact]
    public void PressesInSinglePixelModeCoverOnlyListedPixelsAndAStrokeCoversEachItEnters()
    {
        using var e = new PixelEditorHarness();
        e.Load("ABAB", "AAAA", "BABA");
        e.Controller.ShowSingleColorSelectPanel();
        e.Canvas.FindSinglePixels(0);
        Assert.Equal([0, 2, 9, 11], e.Canvas.SinglePixels);

        // Pixel 1 is an A with A neighbours, so it is not listed: the press starts no stroke and
        // all four openings stay.
        e.Canvas.PointerLeftButtonDown(Center((1, 0)));
        Assert.False(e.Canvas.Drawing);
        Assert.Equal(4, e.Canvas.MaskPixels.ToArray().Count(m => m.A == 0));

        // The stroke crosses listed pixels 0 and 2 and three unlisted ones, so only 9 and 11 stay
        // open in the mask.
        e.Stroke((0, 0), (1, 0), (2, 0), (3, 0), (3, 1));

        Assert.Equal([9, 11], e.Canvas.MaskPixels.ToArray().Select((m, i) => (m.A, i)).Where(p => p.A == 0).Select(p => p.i));
        // Covering a pixel changes the mask only: picture, list and history stay as they were.
        Assert.Equal(["ABAB", "AAAA", "BABA"], e.Rows());
        Assert.Equal(4, e.Canvas.SinglePixels.Count);
        Assert.Empty(History.Steps);
    }
}
