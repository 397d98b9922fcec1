/*
 * Checks the sources of noise and chance: Noise.Perlin, UniformRandom, the shared EngineRandom and
 * Identifiers. The first two are used on their own, the others inside a GameHost. Ranges are
 * tested by drawing many values from a generator with a fixed seed, so the draws are the same on
 * each run.
 */
namespace Corvane.Engine.Tests.Randomness;

public class NoiseAndRandomTests
{
    [Fact]
    public void PerlinNoiseIsSmoothBoundedAndHalfOnLatticePoints()
    {
        // Gradient noise is zero at whole coordinates, which the mapping to 0..1 turns into one
        // half, for negative coordinates as well.
        Assert.Equal(0.5f, Noise.Perlin(3, -7));
        Assert.Equal(0.5f, Noise.Perlin(0, 0));
        var values = new List<float>();
        for (var i = 0; i < 400; i++)
        {
            // The uneven steps hit cells at many offsets, and x runs from -20 to about 49, so both
            // signs and many cell borders are crossed.
            var x = i * 0.173f - 20;
            var y = i * 0.091f + 3;
            var v = Noise.Perlin(x, y);
            values.Add(v);
            Assert.InRange(v, 0f, 1f);
            // A seam at a cell border would show as a jump much larger than such a small step
            // allows.
            Assert.True(MathF.Abs(Noise.Perlin(x + 0.001f, y) - v) < 0.01f, "noise jumps");
            Assert.Equal(v, Noise.Perlin(x, y));
        }
        // A function stuck near one half would pass all the checks in the loop.
        Assert.True(values.Max() - values.Min() > 0.4f, "noise hardly varies");
    }

    [Fact]
    public void ASeedGivesTheSameSequenceAndRangesHoldTheirBounds()
    {
        var a = new UniformRandom(42);
        var b = new UniformRandom(42);
        var c = new UniformRandom(43);
        var first = Enumerable.Range(0, 20).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.NextUInt()));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => c.NextUInt()));

        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            // The upper bound of an integer range is excluded, so this yields -2 to 2, the five
            // values counted below.
            var n = a.Range(-2, 3);
            Assert.InRange(n, -2, 2);
            seen.Add(n);
            Assert.InRange(a.Range(1.5f, 2.5f), 1.5f, 2.5f);
            Assert.InRange(a.Value, 0f, 1f);
            Assert.InRange(a.NextDouble(), 0, 0.9999999999);
        }
        Assert.Equal(5, seen.Count);
        Assert.Equal(7, a.Range(7, 7));
        // An empty or reversed range returns its lower bound instead of throwing.
        Assert.Equal(7, a.Range(7, 3));
        // The width of this range does not fit in an int, so a signed subtraction would overflow.
        Assert.InRange(a.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void TheEngineSourceIsRepeatableOnceSeeded()
    {
        float[] Draw()
        {
            using var host = new GameHost();
            // Seeding comes after the host is made, so nothing the host does at start can affect
            // the draws.
            EngineRandom.InitState(7);
            return [EngineRandom.Value, EngineRandom.Range(0f, 10f), EngineRandom.Range(0, 1000)];
        }

        Assert.Equal(Draw(), Draw());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NewGuidsAreVersionFourAndNeverRepeatAcrossManyDraws(bool pinned)
    {
        using var host = new GameHost(new HostOptions { WallClockStart = pinned ? new DateTime(2026, 1, 2, 3, 4, 5) : null });
        var seen = new HashSet<Guid>();
        for (var i = 0; i < 1000; i++)
        {
            var guid = Identifiers.NewGuid();
            Assert.True(seen.Add(guid));
            var text = guid.ToString("D");
            // In the form 8-4-4-4-12, index 14 is the version digit and index 19 the variant
            // digit, which is 8, 9, a or b in a random id.
            Assert.Equal('4', text[14]);
            Assert.Contains(text[19], "89ab");
        }
    }
}
