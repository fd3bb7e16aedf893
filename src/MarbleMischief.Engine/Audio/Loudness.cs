namespace MarbleMischief.Engine.Audio;

/// <summary>
/// Loudness as broadcasters measure it (ITU-R BS.1770, EBU R128): each channel K-weighted (a
/// high shelf for the head, a high-pass below the ear's reach), mean squares over 400 ms blocks
/// that overlap by three quarters, then gated: blocks under −70 LUFS are left out, and of the
/// rest those 10 LU under their own mean. Front channels count alike, so a mono signal is one
/// channel. Results are in LUFS; silence measures as negative infinity.
/// </summary>
public static class Loudness
{
    public const double BlockSeconds = 0.4;
    public const double AbsoluteGate = -70;
    public const double RelativeGate = -10;

    /// <summary>The integrated loudness of the channels (each the same length), sampled at <paramref name="rate"/>.</summary>
    public static double Integrated(IReadOnlyList<float[]> channels, int rate)
    {
        var blocks = BlockPowers(channels, rate, 0.1);
        double sum = 0;
        var n = 0;
        foreach (var z in blocks)
            if (Lufs(z) > AbsoluteGate)
            {
                sum += z;
                n++;
            }
        if (n == 0) return double.NegativeInfinity;
        var relative = Lufs(sum / n) + RelativeGate;
        sum = 0;
        n = 0;
        foreach (var z in blocks)
            if (Lufs(z) > AbsoluteGate && Lufs(z) > relative)
            {
                sum += z;
                n++;
            }
        return n == 0 ? double.NegativeInfinity : Lufs(sum / n);
    }

    /// <summary>
    /// The loudest 400 ms of the channels, stepped every 10 ms: how loud a short sound feels. A
    /// signal shorter than a block is measured as if followed by silence up to 400 ms.
    /// </summary>
    public static double MaxMomentary(IReadOnlyList<float[]> channels, int rate)
    {
        var block = (int)Math.Round(BlockSeconds * rate);
        var padded = channels.Select(c => c.Length >= block ? c : [.. c, .. new float[block - c.Length]]).ToList();
        var best = double.NegativeInfinity;
        foreach (var z in BlockPowers(padded, rate, 0.01)) best = Math.Max(best, Lufs(z));
        return best;
    }

    /// <summary>A mono clip's 16-bit samples as one channel of floats, scaled by <paramref name="gain"/>.</summary>
    public static float[] Channel(ReadOnlySpan<short> samples, float gain = 1)
    {
        var c = new float[samples.Length];
        for (var i = 0; i < c.Length; i++) c[i] = samples[i] / 32768f * gain;
        return c;
    }

    /// <summary>Mean-square power to LUFS.</summary>
    public static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    // The sum over channels of each block's K-weighted mean square; blocks start every step seconds.
    private static List<double> BlockPowers(IReadOnlyList<float[]> channels, int rate, double stepSeconds)
    {
        var block = (int)Math.Round(BlockSeconds * rate);
        var step = Math.Max(1, (int)Math.Round(stepSeconds * rate));
        var length = channels.Count == 0 ? 0 : channels.Min(c => c.Length);
        var powers = new List<double>();
        if (length < block) return powers;
        var count = (length - block) / step + 1;
        var sums = new double[count];
        foreach (var channel in channels)
        {
            // The running sum of squares gives every block's sum by one subtraction.
            var weighted = KWeight(channel.AsSpan(0, length), rate);
            var prefix = new double[length + 1];
            for (var i = 0; i < length; i++) prefix[i + 1] = prefix[i] + weighted[i] * weighted[i];
            for (var j = 0; j < count; j++) sums[j] += prefix[j * step + block] - prefix[j * step];
        }
        for (var j = 0; j < count; j++) powers.Add(sums[j] / block);
        return powers;
    }

    /// <summary>The channel through the K-weighting filter, designed for its sample rate.</summary>
    public static double[] KWeight(ReadOnlySpan<float> x, int rate)
    {
        var (shelfB, shelfA) = Shelf(rate);
        var (passB, passA) = HighPass(rate);
        var y = new double[x.Length];
        double s1 = 0, s2 = 0, p1 = 0, p2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            // Two biquads in direct form II transposed.
            var v = x[i];
            var a = shelfB[0] * v + s1;
            s1 = shelfB[1] * v - shelfA[1] * a + s2;
            s2 = shelfB[2] * v - shelfA[2] * a;
            var b = passB[0] * a + p1;
            p1 = passB[1] * a - passA[1] * b + p2;
            p2 = passB[2] * a - passA[2] * b;
            y[i] = b;
        }
        return y;
    }

    /// <summary>The stage that models the head: a shelf of about +4 dB above 1.5 kHz.</summary>
    public static (double[] B, double[] A) Shelf(int rate)
    {
        const double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        var k = Math.Tan(Math.PI * f0 / rate);
        var vh = Math.Pow(10, gain / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        return ([(vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0],
            [1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0]);
    }

    /// <summary>The stage under the ear's reach: a second-order high-pass at about 38 Hz.</summary>
    public static (double[] B, double[] A) HighPass(int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        var k = Math.Tan(Math.PI * f0 / rate);
        var a0 = 1 + k / q + k * k;
        return ([1, -2, 1], [1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0]);
    }
}
