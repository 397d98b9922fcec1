using Corvane.Engine;
using Corvane.Player.Play;
using Corvane.Stitch;

namespace Corvane.Tests.Player;

/// <summary>
/// The shared picture's framing found from its pixels: a checkered pattern drawn about the middle of a square
/// picture with a white border, each cell with a line of a near shade along its edges, as the field draws them.
/// </summary>
public class SharedPictureDetailTests
{
    private const int Side = 16;
    private const int Picture = 512;
    private static readonly Color32 Dark = new(120, 16, 35, 255);
    private static readonly Color32 Light = new(214, 38, 61, 255);

    private static PatternMetaData Checkered() =>
        new(Enumerable.Range(0, Side * Side).Select(c => (c % Side + c / Side) % 2).ToArray(), [Dark, Light], Side, Side, 1, PatternFormatType.PixelPerfect);

    // The lines between cells are a shade off the cell's colour: close enough for the middle test, not for the bound.
    private static Color32[] Draw(PatternMetaData meta, float fx, float fy, Func<int, int, int> shift)
    {
        var pixels = new Color32[Picture * Picture];
        for (var py = 0; py < Picture; py++)
            for (var px = 0; px < Picture; px++)
            {
                var (u, v) = ((px + 0.5f) / Picture, (py + 0.5f) / Picture);
                var (cx, cy) = ((u - 0.5f) / fx + 0.5f, (v - 0.5f) / fy + 0.5f);
                if (cx < 0 || cy < 0 || cx >= 1 || cy >= 1)
                {
                    pixels[px + py * Picture] = new Color32(255, 255, 255, 255);
                    continue;
                }
                var (x, y) = ((int)(cx * Side), (int)(cy * Side));
                var colour = meta.GetPixelColor(x, y);
                var (ex, ey) = (cx * Side - x, cy * Side - y);
                var line = ex < 0.1f || ex > 0.9f || ey < 0.1f || ey > 0.9f ? 30 : 0;
                var r = Math.Clamp(colour.R - line + shift(px, py), 0, 255);
                pixels[px + py * Picture] = new Color32((byte)r, colour.G, colour.B, 255);
            }
        return pixels;
    }

    public static TheoryData<float, float> Fills => new()
    {
        { 1f, 1f },
        // A wide phone's picture: the pattern fills a share of the square that is off the search's coarse steps.
        { 1 / 1.2f, 1 / 1.2f },
        { 0.62f, 0.87f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void AFaithfulPictureKeepsEveryClearCellsInnerHalfInItsColour(float fx, float fy)
    {
        var meta = Checkered();
        var pixels = Draw(meta, fx, fy, (_, _) => 0);
        var covered = new bool[meta.CellCount];
        covered[3 + 5 * Side] = true;

        var (sx, sy) = SharedPictureDetail.Framing(pixels, Picture, Picture, meta, covered);
        var clear = Enumerable.Range(0, meta.CellCount).Where(c => !covered[c]).ToList();

        Assert.All(clear, c => Assert.True(SharedPictureDetail.Shown(pixels, Picture, Picture, meta, c, sx, sy)));
        var errors = SharedPictureDetail.Errors(pixels, Picture, Picture, meta, clear, sx, sy);
        Assert.NotEmpty(errors);
        Assert.Equal(0, errors.Count(e => e > SharedPictureDetail.Bound));
    }

    [Fact]
    public void BlocksShiftedByACoarseEncodingAreFoundWhateverTheFraming()
    {
        var meta = Checkered();
        // Every other 8 x 8 block ten levels off, as a coarse JPEG leaves a flat colour.
        var pixels = Draw(meta, 1 / 1.2f, 1 / 1.2f, (px, py) => (px / 8 + py / 8) % 2 == 0 ? 10 : 0);
        var covered = new bool[meta.CellCount];

        var (sx, sy) = SharedPictureDetail.Framing(pixels, Picture, Picture, meta, covered);
        var errors = SharedPictureDetail.Errors(pixels, Picture, Picture, meta, Enumerable.Range(0, meta.CellCount).ToList(), sx, sy);

        Assert.True(errors.Count(e => e > SharedPictureDetail.Bound) > errors.Count / 4, errors.Count(e => e > SharedPictureDetail.Bound) + " of " + errors.Count);
    }
}
