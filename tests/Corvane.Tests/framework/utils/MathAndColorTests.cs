/*
 * Checks number, colour, counter and list helpers against values worked out by hand. The first
 * class covers stateless maths and colour conversions. The second covers helpers that carry state
 * between calls, so its tests draw long sequences and compare whole runs. A GameHost is created
 * where a test reads the log or draws from the engine's random source, and it is disposed when
 * that test or run ends.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Tests.Framework.Utils;

public class MathAndColorTests
{
    [Theory]
    [InlineData(5, 0f, 0f)]
    [InlineData(1, 4f, 25f)]
    [InlineData(-3, 12f, -25f)]
    public void GetPercentGuardsAZeroMaximum(int current, float max, float expected) =>
        Assert.Equal(expected, MathUtils.GetPercent(current, max));

    [Fact]
    public void ZeroOverZeroPercentIsNotANumber() => Assert.True(float.IsNaN(MathUtils.GetPercent(0, 0)));

    /// <summary>
    /// One turn is added or taken away before clamping: 370 - 360 = 10 and -370 + 360 = -10, both
    /// already within bounds. 90 needs no turn and is cut to the maximum, 45.
    /// </summary>
    [Theory]
    [InlineData(370f, 0f, 360f, 10f)]
    [InlineData(-370f, -360f, 360f, -10f)]
    [InlineData(90f, 0f, 45f, 45f)]
    public void ClampAngleWrapsOnceThenClamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, MathUtils.ClampAngle(angle, min, max), 4);

    [Fact]
    public void BezierPointsRunFromStartToEndAndABadStepGivesNone()
    {
        // The host must exist before the calls, since the error logged for the zero step is read
        // from its log entries below.
        using var host = new GameHost();
        // Start (0,0), control (1,2) and end (2,0), with a step of 0.25, give t = 0, 0.25, 0.5,
        // 0.75 and 1, hence five points. At t = 0.5 the weights are 0.25, 0.5 and 0.25, so the
        // middle point is (0.5 + 0.5, 1) = (1,1).
        var points = MathUtils.GetBezierQuadraticPoints(0, 0, 1, 2, 2, 0, 0.25f);
        Assert.Equal(5, points.Length);
        Assert.Equal(Vector2.Zero, points[0]);
        Assert.Equal(new Vector2(1, 1), points[2]);
        Assert.Equal(new Vector2(2, 0), points[4]);
        Assert.Empty(MathUtils.GetBezierQuadraticPoints(0, 0, 1, 1, 2, 2, 0));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("step", StringComparison.Ordinal));
    }

    [Fact]
    public void PercentsAndRemap()
    {
        Assert.Equal(90f, MathUtils.SubtractPercent(100, 10), 4);
        Assert.Equal(110f, MathUtils.AddPercent(100, 10), 4);
        Assert.Equal(15f, MathUtils.CalcPercentValue(50, 30), 4);
        Assert.Equal(0.5f, MathUtils.CalcPercent(50), 4);
        // Halfway through 0..1 lands halfway through 50..100: 50 + 0.5 * 50 = 75.
        Assert.Equal(75f, MathUtils.Remap(0.5f, 0, 1, 50, 100), 4);
        Assert.Equal(new Vector3(1, 2, 3), MathUtils.AbsVector(new Vector3(-1, 2, -3)));
    }

    /// <summary>
    /// Six digits give full alpha; with eight, the last pair is the alpha, so 80 becomes 128. A
    /// leading # or 0x is skipped and lower-case digits are accepted.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 255, 128, 0, 255)]
    [InlineData("#FF800080", 255, 128, 0, 128)]
    [InlineData("0x00ff10", 0, 255, 16, 255)]
    public void HexColours(string hex, byte r, byte g, byte b, byte a) =>
        Assert.Equal(new Color32(r, g, b, a), ColorUtils.ConvertHexToColor(hex));

    [Theory]
    [InlineData("FF80")]
    [InlineData("GG0000")]
    public void BadHexThrows(string hex) => Assert.ThrowsAny<Exception>(() => ColorUtils.ConvertHexToColor(hex));

    /// <summary>
    /// Alpha sits in the top byte here, unlike the hex text form, where it comes last: 0x80 is
    /// alpha 128 and 0xFF is red 255.
    /// </summary>
    [Fact]
    public void UintColoursArePackedAlphaRedGreenBlue() =>
        Assert.Equal(new Color32(255, 0, 0, 128), ColorUtils.ConvertUintToColor(0x80FF0000u));

    [Fact]
    public void ColourEqualityComparesAllFourChannelsAndLerpIsUnclamped()
    {
        Assert.True(new Color32(1, 2, 3, 4).IsEqualTo(new Color32(1, 2, 3, 4)));
        Assert.False(new Color32(1, 2, 3, 4).IsEqualTo(new Color32(1, 2, 3, 5)));
        // A factor of 2 runs past the end colour: red is 0 + 1 * 2 = 2 and blue is 0 - 0.5 * 2 =
        // -1. Clamping the factor would return the end colour instead.
        Assert.Equal(new Color(2, 0, -1, 1), ColorUtils.ColorLerp(new Color(0, 0, 0, 1), new Color(1, 0, -0.5f, 1), 2));
    }
}

public class CountersAndListsTests
{
    [Fact]
    public void UniqueRangeDrawsEachValueOncePerCycleAndNeverRepeatsAcrossCycles()
    {
        // The second argument is a count, not an upper bound: 5 and 3 give the values 5, 6 and 7.
        var range = new UniqueRandomRange(5, 3);
        range.SetupSeed(11);
        var first = new[] { range.GetUniqueRandom(), range.GetUniqueRandom(), range.GetUniqueRandom() };
        Assert.Equal([5, 6, 7], first.Order());
        // Starting from the last draw of the first cycle makes the loop check the border between
        // cycles too, where a fresh order could otherwise begin with the value just drawn.
        var previous = first[^1];
        for (var i = 0; i < 200; i++)
        {
            var next = range.GetUniqueRandom();
            Assert.InRange(next, 5, 7);
            Assert.NotEqual(previous, next);
            previous = next;
        }
    }

    [Fact]
    public void UnseededDrawsComeFromTheEngineAndRepeatOnAPinnedWallClock()
    {
        (int[] Unique, int[] Shuffled) Run()
        {
            // Each run builds its own host on the same wall clock time, so unseeded draws start
            // from the same state. Shuffle and draws must keep the same order in both runs, and
            // ToArray forces the draws while the host is still alive.
            using var host = new GameHost(new HostOptions { WallClockStart = new DateTime(2026, 3, 1, 9, 30, 0) });
            var range = new UniqueRandomRange(0, 10);
            var list = Enumerable.Range(0, 20).ToList();
            list.Shuffle();
            return (Enumerable.Range(0, 25).Select(_ => range.GetUniqueRandom()).ToArray(), list.ToArray());
        }
        var first = Run();
        var second = Run();
        Assert.Equal(first.Unique, second.Unique);
        Assert.Equal(first.Shuffled, second.Shuffled);
    }

    [Fact]
    public void UniqueRangeIsRepeatableBySeedAndASingleValueAlwaysComes()
    {
        int[] Draw(int seed)
        {
            var r = new UniqueRandomRange(0, 10);
            r.SetupSeed(seed);
            // 25 draws from ten values span two full cycles and part of a third, so the refills
            // must repeat as well.
            return Enumerable.Range(0, 25).Select(_ => r.GetUniqueRandom()).ToArray();
        }
        Assert.Equal(Draw(3), Draw(3));
        var one = new UniqueRandomRange(0, 1);
        // With a single value the rule against repeats cannot hold, so 0 comes each time.
        Assert.All(Enumerable.Range(0, 5).Select(_ => one.GetUniqueRandom()), v => Assert.Equal(0, v));
        Assert.Throws<ArgumentOutOfRangeException>(() => new UniqueRandomRange(0, 0));
    }

    /// <summary>
    /// The first read gives 0 when the bounds contain it, as in -2..2, and the minimum for 1..3.
    /// After the maximum, counting goes on from the minimum.
    /// </summary>
    [Theory]
    [InlineData(1, 3, new[] { 1, 2, 3, 1, 2 })]
    [InlineData(0, 2, new[] { 0, 1, 2, 0 })]
    [InlineData(-2, 2, new[] { 0, 1, 2, -2, -1, 0 })]
    public void LoopIntCyclesThroughItsBounds(int min, int max, int[] expected)
    {
        var counters = new[] { new LoopInt(min, max) };
        // Read through the array slot: the stored counter advances in place.
        Assert.Equal(expected, expected.Select(_ => counters[0].Value));
        // Reset goes to the minimum, which for -2..2 differs from the first value of a new
        // counter.
        counters[0].Reset();
        Assert.Equal(min, counters[0].Value);
    }

    /// <summary>
    /// Key alone decides the order; Name tells items with equal keys apart, which makes stability
    /// visible.
    /// </summary>
    private sealed record Item(int Key, string Name);

    [Fact]
    public void InsertionSortIsStableAndChecksItsArguments()
    {
        var list = new List<Item> { new(2, "a"), new(1, "b"), new(2, "c"), new(1, "d") };
        list.InsertionSort((x, y) => x.Key.CompareTo(y.Key));
        Assert.Equal(["b", "d", "a", "c"], list.Select(i => i.Name));
        Assert.Equal("list", Assert.Throws<ArgumentNullException>(() => ListExtensions.InsertionSort<int>(null!, (a, b) => 0)).ParamName);
        Assert.Equal("comparison", Assert.Throws<ArgumentNullException>(() => new List<int>().InsertionSort(null!)).ParamName);
    }

    [Fact]
    public void ShuffleKeepsTheElementsAndRandomOfEmptyIsDefault()
    {
        var list = Enumerable.Range(0, 50).ToList();
        list.Shuffle(new UniformRandom(4));
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        // The fixed seed makes this repeatable; an unseeded shuffle could, however rarely, leave
        // the order unchanged.
        Assert.NotEqual(Enumerable.Range(0, 50), list);
        // An empty list draws nothing from the generator.
        var generator = new UniformRandom(7);
        Assert.Null(new List<string>().Random(generator));
        Assert.Equal(new UniformRandom(7).NextUInt(), generator.NextUInt());
        Assert.Equal("x", new List<string> { "x" }.Random());
        Assert.Equal(3, new[] { 1, 3, 5 }.Find(v => v > 2));
        // A null array is accepted and gives the default, 0, without calling the predicate.
        Assert.Equal(0, ((int[]?)null).Find(v => true));
    }
}
