namespace MarbleMischief.Simulation.Balance;

/// <summary>
/// The few statistics a level designer reads off a batch of matches: percentiles, a win rate's
/// interval, and how likely seat wins this uneven would be if every seat had the same chance.
/// </summary>
public static class BalanceStatistics
{
    /// <summary>The normal quantile of a two-sided 95% interval.</summary>
    public const double Z95 = 1.959963984540054;

    /// <summary>
    /// The <paramref name="fraction"/> quantile (0 to 1) of <paramref name="values"/>, interpolated
    /// linearly between the two nearest ranks; null for no values.
    /// </summary>
    public static double? Percentile(IReadOnlyList<int> values, double fraction)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(fraction, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(fraction, 1);
        if (values.Count == 0) return null;
        var sorted = values.Order().ToArray();
        var h = (sorted.Length - 1) * fraction;
        var low = (int)Math.Floor(h);
        var high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (h - low) * (sorted[high] - sorted[low]);
    }

    /// <summary>
    /// The Wilson score interval of <paramref name="successes"/> out of <paramref name="trials"/>:
    /// unlike the plain p ± z·se it stays inside 0..1 and is honest near 0 and 1 and for few trials.
    /// </summary>
    public static (double Low, double High) WilsonInterval(int successes, int trials, double z = Z95)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(successes);
        ArgumentOutOfRangeException.ThrowIfLessThan(trials, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(successes, trials);
        double n = trials;
        var p = successes / n;
        var z2 = z * z;
        var denominator = 1 + z2 / n;
        var centre = (p + z2 / (2 * n)) / denominator;
        var half = z / denominator * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n));
        // At 0 or n successes one bound is exact; rounding must not push it past 0 or 1.
        return (successes == 0 ? 0 : Math.Max(0, centre - half), successes == trials ? 1 : Math.Min(1, centre + half));
    }

    /// <summary>
    /// Pearson's chi-square of <paramref name="counts"/> against an even split, with its degrees of
    /// freedom and p-value; null when there are fewer than two categories or nothing was counted.
    /// </summary>
    public static (double Statistic, int DegreesOfFreedom, double P)? ChiSquareUniform(IReadOnlyList<int> counts)
    {
        var total = counts.Sum();
        if (counts.Count < 2 || total == 0) return null;
        return ChiSquare(counts, [.. counts.Select(_ => (double)total / counts.Count)]);
    }

    /// <summary>
    /// Pearson's chi-square of <paramref name="counts"/> against the <paramref name="expected"/>
    /// counts of the same total, as <see cref="ChiSquareUniform"/> does for an even split; null
    /// when there are fewer than two categories or one expects nothing.
    /// </summary>
    public static (double Statistic, int DegreesOfFreedom, double P)? ChiSquare(IReadOnlyList<int> counts, IReadOnlyList<double> expected)
    {
        if (counts.Count != expected.Count) throw new ArgumentException($"{counts.Count} counts against {expected.Count} expected");
        if (counts.Count < 2 || expected.Any(e => !(e > 0))) return null;
        var statistic = counts.Select((c, k) => (c - expected[k]) * (c - expected[k]) / expected[k]).Sum();
        var df = counts.Count - 1;
        return (statistic, df, ChiSquareP(statistic, df));
    }

    /// <summary>The chance that a chi-square variable with <paramref name="degreesOfFreedom"/> reaches <paramref name="statistic"/>.</summary>
    public static double ChiSquareP(double statistic, int degreesOfFreedom)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(degreesOfFreedom, 1);
        return statistic <= 0 ? 1 : UpperRegularizedGamma(degreesOfFreedom / 2.0, statistic / 2);
    }

    // Q(a, x) = Γ(a, x) / Γ(a): the power series below a + 1, where it converges fast, and the
    // continued fraction (modified Lentz) above, where the series would lose its digits.
    internal static double UpperRegularizedGamma(double a, double x)
    {
        const double epsilon = 1e-15;
        const int maxTerms = 10_000;
        if (x <= 0) return 1;
        var logPrefix = a * Math.Log(x) - x - LogGamma(a);
        if (x < a + 1)
        {
            var term = 1 / a;
            var sum = term;
            for (var n = 1; n < maxTerms && Math.Abs(term) > Math.Abs(sum) * epsilon; n++)
            {
                term *= x / (a + n);
                sum += term;
            }
            return Math.Max(0, 1 - sum * Math.Exp(logPrefix));
        }
        const double tiny = 1e-300;
        var b = x + 1 - a;
        var c = 1 / tiny;
        var d = 1 / b;
        var f = d;
        for (var i = 1; i < maxTerms; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = an * d + b;
            if (Math.Abs(d) < tiny) d = tiny;
            c = b + an / c;
            if (Math.Abs(c) < tiny) c = tiny;
            d = 1 / d;
            var delta = d * c;
            f *= delta;
            if (Math.Abs(delta - 1) < epsilon) break;
        }
        return Math.Exp(logPrefix) * f;
    }

    // Lanczos (g = 7, nine terms), good to about 15 digits for a > 0.
    private static readonly double[] Lanczos =
    [
        0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313,
        -176.61502916214059, 12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6,
        1.5056327351493116e-7,
    ];

    internal static double LogGamma(double a)
    {
        if (a < 0.5) return Math.Log(Math.PI / Math.Abs(Math.Sin(Math.PI * a))) - LogGamma(1 - a);
        a -= 1;
        var sum = Lanczos[0];
        for (var i = 1; i < Lanczos.Length; i++) sum += Lanczos[i] / (a + i);
        var t = a + 7.5;
        return 0.5 * Math.Log(2 * Math.PI) + (a + 0.5) * Math.Log(t) - t + Math.Log(sum);
    }
}
