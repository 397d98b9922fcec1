namespace Corvane.Engine;

/// <summary>
/// A seedable uniform generator (xoshiro128**): the same seed gives the same numbers on every machine.
/// Without a seed it starts from the host's clock, as a platform's default generator does.
/// </summary>
public sealed class UniformRandom
{
    private static int _unseeded;
    private uint _s0, _s1, _s2, _s3;

    public UniformRandom(int seed) => SetSeed(seed);

    /// <summary>A generator from a 64-bit seed, for streams that must not meet (one per install and launch).</summary>
    public UniformRandom(ulong seed)
    {
        var x = seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    public UniformRandom()
        : this(ClockSeed())
    {
    }

    // Counted per host, so a host on a pinned wall clock draws the same numbers however many ran before it.
    private static int ClockSeed()
    {
        var host = GameHost.Current;
        var count = host is null ? Interlocked.Increment(ref _unseeded) : ++host.Service<UnseededCount>().Value;
        return unchecked((int)(host?.Clock.Now.Ticks ?? Environment.TickCount64) ^ count * 7919);
    }

    private sealed class UnseededCount
    {
        public int Value;
    }

    public void SetSeed(int seed)
    {
        var x = unchecked((ulong)(uint)seed);
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    public uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => (((ulong)NextUInt() << 21) ^ (NextUInt() >> 11)) / (double)(1UL << 53);

    /// <summary>An int in [min, max); min itself when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * Value;

    private static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));

    private static uint SplitMix(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        var z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (uint)((z ^ (z >> 31)) >> 32);
    }
}

/// <summary>The engine's shared random source for the current host; <see cref="InitState"/> makes it repeatable.</summary>
public static class EngineRandom
{
    private static UniformRandom Shared => GameHost.RequireCurrent().Service<Holder>().Generator;

    public static float Value => Shared.Value;

    /// <summary>A double in [0, 1).</summary>
    public static double NextDouble() => Shared.NextDouble();

    public static int Range(int minInclusive, int maxExclusive) => Shared.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) => Shared.Range(minInclusive, maxInclusive);

    public static void InitState(int seed) => Shared.SetSeed(seed);

    private sealed class Holder
    {
        public UniformRandom Generator { get; } = new();
    }
}
