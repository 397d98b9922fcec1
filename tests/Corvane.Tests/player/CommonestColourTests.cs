using Corvane.Engine;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>The colour most of a screen part's pixels show: a tab's or a swatch's ground, a caption's ink.</summary>
public class CommonestColourTests
{
    private static readonly Color32 Red = new(200, 0, 0), Blue = new(0, 0, 200), SeeThroughRed = new(200, 0, 0, 128);

    public static TheoryData<Color32[], Color32, int> Cases => new()
    {
        { [Red], Red, 1 },
        { [Blue, Red, Red], Red, 2 },
        // Of colours met as often, the first met wins, wherever the others lie.
        { [Blue, Red, Blue, Red], Blue, 2 },
        { [Red, Blue, Blue, Red, Red, Blue], Red, 3 },
        // Alpha tells colours apart as the other channels do.
        { [SeeThroughRed, Red, Red, SeeThroughRed, SeeThroughRed], SeeThroughRed, 3 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCommonestColourIsTheFirstMetOfThoseMetMost(Color32[] pixels, Color32 colour, int count) =>
        Assert.Equal((colour, count), CommonestColour.Of(pixels));

    [Fact]
    public void NoPixelsHaveNoCommonestColour() =>
        Assert.Throws<InvalidOperationException>(() => CommonestColour.Of([]));
}
