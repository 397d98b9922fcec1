using Corvane.Engine;
using Corvane.Player.Play;

namespace Corvane.Tests.Player;

/// <summary>
/// The cells one step of a rocket's search can move by: never narrower than the steps the rule can take. And when
/// a first aim is free, so that the rocket lands on it with no search.
/// </summary>
public class RocketSearchTests
{
    [Theory]
    [InlineData(45f)]
    [InlineData(60f)]
    [InlineData(90f)]
    [InlineData(120f)]
    [InlineData(135f)]
    [InlineData(0f)]
    [InlineData(180f)]
    public void EveryStepTheSearchCanTakeIsInItsReach(float angle)
    {
        for (var j = 0; j < 10; j++)
        {
            var reach = RocketSearch.Reach(angle, j).ToHashSet();
            // Every direction within 45 degrees of the angle, each coordinate rounded halves to even.
            for (var k = 0; k <= 9000; k++)
            {
                var a = (angle - 45f + k * 0.01f) * MathF.PI / 180f;
                var step = new Vector2Int((int)MathF.Round(MathF.Cos(a) * j, MidpointRounding.ToEven), (int)MathF.Round(MathF.Sin(a) * j, MidpointRounding.ToEven));
                Assert.True(reach.Contains(step), $"angle {angle}, step {j}: ({step.X}, {step.Y}) not in reach");
            }
        }
    }

    [Theory]
    // A step never leads back against its angle, nor stays put once it moves.
    [InlineData(90f, 1, 0, -1)]
    [InlineData(90f, 1, 0, 0)]
    [InlineData(90f, 3, 0, 0)]
    [InlineData(45f, 2, -1, 1)]
    [InlineData(135f, 2, 1, 1)]
    public void AStepDoesNotReachBehindItsAngle(float angle, int j, int dx, int dy) =>
        Assert.DoesNotContain(new Vector2Int(dx, dy), RocketSearch.Reach(angle, j));

    // A 4 x 4 grid whose row y = 1 is stitched: ". . . ." on top of "x x x x".
    [Theory]
    [InlineData(1, 2, true)]   // unstitched, stitched cells beside it: kept all the same
    [InlineData(1, 3, true)]   // nothing stitched around it
    [InlineData(1, 1, false)]  // stitched
    [InlineData(-1, 1, false)] // off the grid, its nearest edge cell stitched and a stitched cell in its square
    [InlineData(-1, 2, true)]  // off the grid, its nearest edge cell unstitched
    [InlineData(-2, 1, true)]  // off the grid, its nearest edge cell stitched but no cell of the grid in its square
    [InlineData(1, 5, true)]   // past the top edge, over an unstitched row
    public void AFirstAimIsFreeWhenItsSpotOrItsSquareIsUnstitched(int x, int y, bool free)
    {
        var stitched = new bool[16];
        for (var i = 4; i < 8; i++)
            stitched[i] = true;
        Assert.Equal(free, RocketSearch.FreeAim(4, 4, new Vector2Int(x, y), stitched));
    }
}
