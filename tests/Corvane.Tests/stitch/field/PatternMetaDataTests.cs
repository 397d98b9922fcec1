/*
 * Checks the stored description of a pattern: a square grid of palette indexes and the palette
 * they point into. The tests cover cell numbering, what counts as background, lookups outside the
 * grid, the exact JSON written, and the problems FindProblem reports. Tests that count cells or
 * read the background call Init first.
 */
using Corvane.Engine;
using Corvane.Stitch;
using static Corvane.Tests.Stitch.TestPatterns;

namespace Corvane.Tests.Stitch.Field;

public class PatternMetaDataTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 2, 1)]
    [InlineData(6, 0, 2)]
    [InlineData(8, 2, 2)]
    public void CellIndexesRunRowByRowFromTheBottom(int index, int x, int y)
    {
        // An index is x + y × width with y counted from the bottom, so in a grid 3 wide index 5 is
        // 2 + 1 × 3.
        var meta = Meta(3, new int[9], Red);
        Assert.Equal((x, y), (meta.GetPixelX(index), meta.GetPixelY(index)));
        Assert.Equal(index, meta.GetPixelIndex(x, y));
    }

    [Theory]
    [InlineData(1, true, 2)]
    [InlineData(255, false, 0)]
    [InlineData(0, false, 0)]
    public void OnlyALastAlphaOfOneCutsTheBackground(byte lastAlpha, bool cut, int backgroundCells)
    {
        using var host = new GameHost();
        // Cells 0 and 2 use colour 3, the last palette entry. That is the background index in
        // every row, but its two cells count as background only when its alpha is 1.
        var meta = Meta(2, [3, 0, 3, 1], Red, Blue, Green, new Color32(9, 9, 9, lastAlpha));
        meta.Init();

        Assert.Equal(cut, meta.CutPatternBackground);
        Assert.Equal(3, meta.BackgroundColorIndex);
        Assert.Equal(backgroundCells, meta.GetBackgroundPixelsCount());
        // Counts by colour include the background, cut or not, and a colour index past the palette
        // counts 0.
        Assert.Equal([1, 1, 0, 2], Enumerable.Range(0, 4).Select(meta.GetPixelsOfColorCount));
        Assert.Equal(0, meta.GetPixelsOfColorCount(9));
    }

    [Fact]
    public void LookupsOutsideTheGridWarnAndGiveNoColour()
    {
        using var host = new GameHost();
        var meta = Meta(2, [0, 1, 1, 0], Red, Blue);

        // The colour lookup first asks for the colour index, so this one call gives two warnings,
        // while the index lookup of cell 4 gives one. Cell (1, 0) is inside and adds none.
        Assert.Equal(new Color32(0, 0, 0, 255), meta.GetPixelColor(-1));
        Assert.Equal(-1, meta.GetPixelColorIndex(4));
        Assert.Equal(Blue, meta.GetPixelColor(1, 0));
        Assert.Equal(
            ["PatternMetaData : GetPixelColorIndex : error - index -1 out of range",
             "PatternMetaData : GetPixelColor : error - index -1 out of range",
             "PatternMetaData : GetPixelColorIndex : error - index 4 out of range"],
            host.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void MetaFileHoldsTheSixStoredKeysInOrder()
    {
        // The text is compared whole, so renaming or reordering a stored field fails here.
        var meta = Meta(1, [0], new Color32(1, 2, 3, 255));
        Assert.Equal(
            """{"_formatVersion":1,"_patternFormat":0,"_width":1,"_height":1,"_pixels":[0],"_palette":[{"r":1,"g":2,"b":3,"a":255}]}""",
            meta.ToJson());
    }

    [Theory]
    [InlineData("""{"_width":2,"_height":2,"_pixels":[0,0,0,0],"_palette":[{"r":1,"g":2,"b":3,"a":255}]}""", null)]
    [InlineData("""{"_width":2,"_height":3,"_pixels":[0,0,0,0,0,0],"_palette":[{"r":1,"a":255}]}""", "not a square")]
    [InlineData("""{"_width":2,"_height":2,"_pixels":[0,0,0],"_palette":[{"r":1,"a":255}]}""", "cells for")]
    [InlineData("""{"_width":2,"_height":2,"_pixels":[0,0,0,1],"_palette":[{"r":1,"a":255}]}""", "palette index 1")]
    [InlineData("""{"_width":1,"_height":1,"_pixels":[0],"_palette":[]}""", "empty palette")]
    public void PlayableMetaIsASquareGridOfPaletteIndexes(string json, string? problem)
    {
        var meta = new PatternMetaData();
        // The rows leave out keys such as the format version, and the first must still be
        // playable. The others break one rule apiece: 2 by 3 cells, 3 cells where 4 are needed,
        // index 1 in a palette of one colour, and no colours.
        JsonRecords.Overwrite(json, meta);
        var found = meta.FindProblem();
        if (problem is null)
            Assert.Null(found);
        else
            Assert.Contains(problem, found);
    }
}
