namespace Brindlewick.Engine.Services;

/// <summary>
/// Seedable xoshiro128** generator. Our own code rather than System.Random, so a seed gives the
/// same sequence on every machine and every .NET version (replays, simulator runs, tests).
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    /// <summary>Creates a generator whose whole sequence is fixed by the seed.</summary>
    public SeededRandom(int seed)
    {
        // SplitMix64 spreads the seed over the state, so nearby seeds give unrelated sequences
        // and the all-zero state (which xoshiro never leaves) cannot occur.
        var x = unchecked((ulong)(uint)seed);
        ulong a = SplitMix64(ref x), b = SplitMix64(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    /// <summary>A uniform integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (uint)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)NextBelow(span));
    }

    /// <summary>A uniform float between the bounds, both inclusive.</summary>
    public float Range(float minInclusive, float maxInclusive) => MapToRange(NextUInt(), minInclusive, maxInclusive);

    /// <summary>Maps a raw draw onto the float range: its top 24 bits over 2^24 - 1 steps, so both bounds are reachable.</summary>
    internal static float MapToRange(uint raw, float minInclusive, float maxInclusive)
    {
        var bits = raw >> 8;
        if (bits == 0)
        {
            return minInclusive;
        }

        if (bits == 0xFFFFFF)
        {
            return maxInclusive;
        }

        var t = bits / 16777215f;
        var value = minInclusive + ((maxInclusive - minInclusive) * t);
        var lo = MathF.Min(minInclusive, maxInclusive);
        var hi = MathF.Max(minInclusive, maxInclusive);
        return Math.Clamp(value, lo, hi);
    }

    /// <summary>A uniform double in [0, 1) with 53 random bits.</summary>
    public double NextDouble()
    {
        var bits = (((ulong)NextUInt() << 32) | NextUInt()) >> 11;
        return bits * (1.0 / (1UL << 53));
    }

    /// <summary>The next raw 32-bit output.</summary>
    internal uint NextUInt()
    {
        var result = BitRotate(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitRotate(_s3, 11);
        return result;
    }

    // Lemire's multiply-and-reject: unbiased for every span, usually one draw.
    private uint NextBelow(uint span)
    {
        var m = (ulong)NextUInt() * span;
        var low = (uint)m;
        if (low < span)
        {
            var threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }

        return (uint)(m >> 32);
    }

    private static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix64(ref ulong x)
    {
        unchecked
        {
            x += 0x9E3779B97F4A7C15UL;
            var z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
