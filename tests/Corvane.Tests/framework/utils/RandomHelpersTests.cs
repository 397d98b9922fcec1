/*
 * Checks random helpers by the properties each result must have rather than by exact values. Every
 * test creates a GameHost first, and loops repeat the draws so that a rare bad result has a chance
 * to show.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Tests.Framework.Utils;

public class RandomHelpersTests
{
    [Fact]
    public void UniqueNumbersDifferFromThePreviousAndAOneValueRangeEnds()
    {
        using var host = new GameHost();
        EngineRandom.InitState(5);
        var previous = 0;
        for (var i = 0; i < 200; i++)
        {
            // The upper bound is exclusive for integers, so only 0, 1 and 2 can come.
            var next = MathUtils.GetUniqRandomNumber(0, 3, previous);
            Assert.InRange(next, 0, 2);
            Assert.NotEqual(previous, next);
            previous = next;
        }
        // The only value in 4..5 equals the previous one, so the call must return it instead of
        // drawing forever.
        Assert.Equal(4, MathUtils.GetUniqRandomNumber(4, 5, 4));
        Assert.Equal(2f, MathUtils.GetUniqRandomNumber(2f, 2f, 2f));
        var f = MathUtils.GetUniqRandomNumber(0f, 1f, 0.5f);
        Assert.InRange(f, 0f, 1f);
        Assert.NotEqual(0.5f, f);
    }

    [Fact]
    public void CirclePointsLieOnTheCircle()
    {
        using var host = new GameHost();
        // 90 degrees lands at (1 + 2, 1), so the angle runs from the Y axis towards X.
        var top = MathUtils.RandomCircle(new Vector2(1, 1), 2, 90);
        Assert.Equal(3f, top.X, 4);
        Assert.Equal(1f, top.Y, 4);
        for (var i = 0; i < 20; i++)
            Assert.Equal(2f, Vector2.Distance(new Vector2(1, 1), MathUtils.RandomCircle(new Vector2(1, 1), 2, 0)), 4);
    }

    [Fact]
    public void RandomColoursStayBetweenTheirEndsWithFullAlpha()
    {
        using var host = new GameHost();
        for (var i = 0; i < 50; i++)
        {
            var c = ColorUtils.GetRandomColor(new Color(0.2f, 0.5f, 0, 0), new Color(0.4f, 0.5f, 1, 0));
            Assert.InRange(c.R, 0.2f, 0.4f);
            // Equal ends pin green at 0.5.
            Assert.Equal(0.5f, c.G, 5);
            Assert.InRange(c.B, 0f, 1f);
            Assert.Equal(1f, c.A);
            Assert.Equal(1f, ColorUtils.GetRandomColor().A);
        }
    }
}
