/*
 * Checks the two line rasterisers of StitchLines with fixed examples and random end points. The
 * examples compare a joined string, so they fix the order of the cells as well as the set. The
 * random test then covers the thin line in any direction within 40 cells of the origin.
 */
using Corvane.Engine;
using Corvane.Stitch;
using CsCheck;

namespace Corvane.Tests.Stitch.Field;

public class StitchLinesTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, "")]
    [InlineData(0, 0, 1, 1, "(0, 0)")]
    [InlineData(0, 0, 3, 1, "(0, 0) (1, 0) (2, 1)")]
    [InlineData(2, 2, 0, 0, "(2, 2) (1, 1)")]
    [InlineData(1, 4, 1, 1, "(1, 4) (1, 3) (1, 2)")]
    public void ThinLinesLeaveTheEndOut(int x1, int y1, int x2, int y2, string cells) =>
        Assert.Equal(cells, string.Join(" ", StitchLines.GetPixelsInLine(x1, y1, x2, y2)));

    [Theory]
    [InlineData(0, 0, 0, 0, "")]
    [InlineData(0, 0, 2, 1, "(0, 0) (0, 1) (1, 0) (1, 1) (2, 0)")]
    [InlineData(0, 0, 3, 0, "(0, 0) (1, 0) (2, 0)")]
    public void BoldLinesAddTheCellsBesideTheLine(int x1, int y1, int x2, int y2, string cells) =>
        Assert.Equal(cells, string.Join(" ", StitchLines.GetPixelsInLineBold(x1, y1, x2, y2)));

    [Fact]
    public void ThinLinesStepOneNeighbourAtATimeToTheEnd()
    {
        Gen.Select(Gen.Int[-40, 40], Gen.Int[-40, 40], Gen.Int[-40, 40], Gen.Int[-40, 40]).Sample((x1, y1, x2, y2) =>
        {
            var cells = StitchLines.GetPixelsInLine(x1, y1, x2, y2);
            // The thin line leaves its end out, so the end is appended before the steps are
            // measured. When start and end coincide, no cells come back and the path is that
            // single point.
            var path = cells.Append(new Vector2Int(x2, y2)).ToList();
            var neighbours = path.Zip(path.Skip(1)).All(p => Math.Max(Math.Abs(p.First.X - p.Second.X), Math.Abs(p.First.Y - p.Second.Y)) == 1);
            return path[0] == new Vector2Int(x1, y1)
                && cells.Count == Math.Max(Math.Abs(x2 - x1), Math.Abs(y2 - y1))
                && neighbours;
        });
    }
}
