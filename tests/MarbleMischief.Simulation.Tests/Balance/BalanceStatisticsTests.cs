/*
 * Pins the statistics of the balance report to known numbers: percentiles, Wilson intervals for
 * win rates, and the chi-square test of seat wins against an even split. ChiSquareP is checked
 * alone first, then ChiSquareUniform is checked for the statistic, degrees of freedom and p-value
 * it returns together. Input that allows no answer has to give null.
 */
using MarbleMischief.Simulation.Balance;

namespace MarbleMischief.Simulation.Tests.Balance;

public class BalanceStatisticsTests
{
    /// <summary>
    /// The rank is fraction * (n - 1) in sorted order, counted from zero. For 10, 20, 30, 40 at
    /// 0.25 it is 0.75, so the result is 10 + 0.75 * 10 = 17.5. Fractions 0 and 1 give the smallest
    /// and the largest value.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.5, 5.5)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.1, 1.9)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.9, 9.1)]
    [InlineData(new[] { 40, 10, 30, 20 }, 0.5, 25)] // unsorted input
    [InlineData(new[] { 40, 10, 30, 20 }, 0.25, 17.5)]
    [InlineData(new[] { 40, 10, 30, 20 }, 0, 10)]
    [InlineData(new[] { 40, 10, 30, 20 }, 1, 40)]
    [InlineData(new[] { 7 }, 0.9, 7)]
    [InlineData(new[] { 3, 3, 3, 90 }, 0.5, 3)] // one long match does not move the median
    public void PercentilesInterpolateBetweenTheNearestRanks(int[] values, double fraction, double expected) =>
        Assert.Equal(expected, BalanceStatistics.Percentile(values, fraction)!.Value, 9);

    [Fact]
    public void NoValuesHaveNoPercentile() => Assert.Null(BalanceStatistics.Percentile([], 0.5));

    /// <summary>
    /// The cases 0 of 10 and 10 of 10 mirror each other: 1 - 0.2775328 = 0.7224672.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.0, 0.2775328)]
    [InlineData(5, 10, 0.2365931, 0.7634069)]
    [InlineData(10, 10, 0.7224672, 1.0)]
    [InlineData(288, 1000, 0.2607870, 0.3168355)]
    [InlineData(1, 1, 0.2065493, 1.0)]
    public void WilsonIntervalsMatchKnownValues(int successes, int trials, double low, double high)
    {
        var (l, h) = BalanceStatistics.WilsonInterval(successes, trials);
        Assert.Equal(low, l, 6);
        Assert.Equal(high, h, 6);
        // The comparison to six decimals would let a bound such as -0.0000001 pass; the range
        // check does not.
        Assert.InRange(l, 0, 1);
        Assert.InRange(h, 0, 1);
    }

    // Reference values from the closed forms for odd and even degrees of freedom and from tables.
    [Theory]
    [InlineData(3.841458820694124, 1, 0.05)]
    [InlineData(0.5, 1, 0.4795001221869535)]
    [InlineData(4, 2, 0.1353352832366127)]
    [InlineData(0.1, 3, 0.9918374237318764)]
    [InlineData(7.814727903251178, 3, 0.05)]
    [InlineData(11.344866730144373, 3, 0.01)]
    [InlineData(100, 3, 1.5541594313896051e-21)]
    [InlineData(1, 4, 0.9097959895689501)]
    [InlineData(18.307038053275146, 10, 0.05)]
    [InlineData(40, 60, 0.9781817824744424)]
    [InlineData(100, 60, 0.0009168288614560799)]
    [InlineData(0, 3, 1.0)]
    public void ChiSquarePValuesMatchKnownValues(double statistic, int df, double p) =>
        Assert.Equal(1, BalanceStatistics.ChiSquareP(statistic, df) / p, 9);

    /// <summary>
    /// For 10, 20, 30, 40 an even split expects 25 each, so the statistic is (225 + 25 + 25 + 225)
    /// / 25 = 20, with 4 - 1 = 3 degrees of freedom.
    /// </summary>
    public static TheoryData<int[], double, int, double> EvenSplits => new()
    {
        { [25, 25, 25, 25], 0, 3, 1 },
        { [10, 20, 30, 40], 20, 3, 0.00016974243555282646 },
        // The figures of an uneven batch: 346 wins against 256.
        { [299, 256, 299, 346], 13.513333333333332, 3, 0.0036483184939273836 },
    };

    [Theory]
    [MemberData(nameof(EvenSplits))]
    public void SeatWinsAreTestedAgainstAnEvenSplit(int[] wins, double statistic, int df, double p)
    {
        var result = BalanceStatistics.ChiSquareUniform(wins)!.Value;
        Assert.Equal(statistic, result.Statistic, 9);
        Assert.Equal(df, result.DegreesOfFreedom);
        // The ratio is compared with 1 so that the tolerance is relative and small p-values are
        // checked as strictly as large ones.
        Assert.Equal(1, result.P / p, 9);
    }

    /// <summary>
    /// A single seat leaves zero degrees of freedom, and without a win the expected count to divide
    /// by is zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 12 })]
    [InlineData(new[] { 0, 0, 0, 0 })]
    public void NoTestWithoutTwoSeatsAndAWin(int[] wins) => Assert.Null(BalanceStatistics.ChiSquareUniform(wins));
}
