using System.Numerics;
using MarbleMischief.Engine.Audio;

namespace MarbleMischief.Engine.Tests.Audio;

/// <summary>
/// The loudness meter against the cases broadcasters check theirs with (EBU Tech 3341): stereo
/// sines whose integrated loudness is known, steady or in steps that the two gates must see
/// through, and tones at the ends of the range where the K-weighting tilts.
/// </summary>
public class LoudnessTests
{
    private const int Rate = 48000;

    // Stereo: both channels the same sine, in steps of (seconds, level in dBFS; null for silence).
    private static float[][] Stereo(double hz, int rate, params (double Seconds, double? Db)[] steps)
    {
        var total = steps.Sum(s => (int)(s.Seconds * rate));
        var c = new float[total];
        var i = 0;
        foreach (var (seconds, db) in steps)
        {
            var amplitude = db is { } d ? Math.Pow(10, d / 20) : 0;
            for (var n = 0; n < (int)(seconds * rate); n++, i++) c[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate));
        }
        return [c, (float[])c.Clone()];
    }

    // Each case: the tone, its rate, its steps, and the loudness it must measure.
    private static readonly (string Why, double Hz, int Rate, (double Seconds, double? Db)[] Steps, double Expected)[] Table =
    [
        ("1 kHz at -23 dBFS", 1000, Rate, [(20, -23)], -23),
        ("1 kHz at -33 dBFS", 1000, Rate, [(20, -33)], -33),
        ("1 kHz at -23 dBFS, at the clips' 44.1 kHz", 1000, 44100, [(20, -23)], -23),
        ("-36, -23, -36: the relative gate", 1000, Rate, [(10, -36), (60, -23), (10, -36)], -23),
        ("-72, -36, -23, -36, -72: both gates", 1000, Rate, [(10, -72), (10, -36), (60, -23), (10, -36), (10, -72)], -23),
        ("tone, silence, tone: the absolute gate", 1000, Rate, [(10, -23), (10, null), (10, -23)], -23),
        ("100 Hz at -23 dBFS", 100, Rate, [(20, -23)], -23 + Tilt(100)),
        ("10 kHz at -23 dBFS", 10000, Rate, [(20, -23)], -23 + Tilt(10000)),
    ];

    public static TheoryData<string> Cases => [.. Table.Select(c => c.Why)];

    [Theory]
    [MemberData(nameof(Cases))]
    public void IntegratedLoudnessMeetsTheReferenceCases(string why)
    {
        var (_, hz, rate, steps, expected) = Table.Single(c => c.Why == why);
        var measured = Loudness.Integrated(Stereo(hz, rate, steps), rate);
        Assert.True(Math.Abs(measured - expected) <= 0.1, $"{why}: {measured:0.00} LUFS, expected {expected:0.00}");
    }

    [Fact]
    public void SilenceHasNoLoudnessAndAShortSoundIsMeasuredOverItsBlock()
    {
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(Stereo(1000, Rate, (5, null)), Rate));
        // 100 ms of a -23 dBFS tone padded to 400 ms is a quarter of the power: 6 LU down.
        var blip = Stereo(1000, Rate, (0.1, -23));
        Assert.InRange(Loudness.MaxMomentary(blip, Rate), -29.1, -28.9);
        Assert.InRange(Loudness.MaxMomentary(Stereo(1000, Rate, (3, -23)), Rate), -23.1, -22.9);
    }

    // How much the K-weighting lifts or lowers a tone against 1 kHz, from the filter's published
    // coefficients at 48 kHz (BS.1770), not from the meter's own design.
    private static double Tilt(double hz) => Gain(hz) - Gain(1000);

    private static double Gain(double hz)
    {
        double[] shelfB = [1.53512485958697, -2.69169618940638, 1.19839281085285], shelfA = [1, -1.69065929318241, 0.73248077421585];
        double[] passB = [1, -2, 1], passA = [1, -1.99004745483398, 0.99007225036621];
        var z = Complex.FromPolarCoordinates(1, -2 * Math.PI * hz / Rate);
        Complex H(double[] b, double[] a) => (b[0] + b[1] * z + b[2] * z * z) / (a[0] + a[1] * z + a[2] * z * z);
        return 20 * Math.Log10((H(shelfB, shelfA) * H(passB, passA)).Magnitude);
    }
}
