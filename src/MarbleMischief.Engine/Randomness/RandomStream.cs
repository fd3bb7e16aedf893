namespace MarbleMischief.Engine.Randomness;

/// <summary>
/// A seedable stream of uniform numbers (xoshiro128**). Our own generator, so a seed plays
/// the same match on every runtime.
/// </summary>
public sealed class RandomStream
{
    private uint _s0, _s1, _s2, _s3;

    public RandomStream(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        var sm = seed;
        _s0 = (uint)SplitMix(ref sm);
        _s1 = (uint)SplitMix(ref sm);
        _s2 = (uint)SplitMix(ref sm);
        _s3 = (uint)SplitMix(ref sm);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>Where the stream stands, as 32 hex digits: <see cref="Restore"/> takes it back there.</summary>
    public string State => $"{_s0:x8}{_s1:x8}{_s2:x8}{_s3:x8}";

    /// <summary>Puts the stream back where <see cref="State"/> said it stood; false, and unchanged, for anything else.</summary>
    public bool Restore(string state)
    {
        if (state.Length != 32) return false;
        var words = new uint[4];
        for (var i = 0; i < 4; i++)
            if (!uint.TryParse(state.AsSpan(i * 8, 8), System.Globalization.NumberStyles.AllowHexSpecifier, null, out words[i])) return false;
        // The all-zero state is the one the generator never leaves.
        if ((words[0] | words[1] | words[2] | words[3]) == 0) return false;
        (_s0, _s1, _s2, _s3) = (words[0], words[1], words[2], words[3]);
        return true;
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

    /// <summary>A uniform int in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (ulong)((long)max - min);
        // Lemire's multiply-shift with rejection: no modulo bias.
        ulong m = (ulong)NextUInt() * span;
        var low = (uint)m;
        if (low < span)
        {
            var threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(min + (long)(m >> 32));
    }

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        var unit = NextUInt() / (double)uint.MaxValue;
        return (float)(min + (max - min) * unit);
    }

    /// <summary>A uniform double in [0, 1).</summary>
    public double NextDouble() => (NextUInt() >> 8) * (1.0 / (1 << 24));

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    internal static ulong SplitMix(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
