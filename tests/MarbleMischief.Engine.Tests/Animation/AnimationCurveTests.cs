/*
 * Tests AnimationCurve against values worked out by hand. Named curves in one shared table feed
 * two theories, one for Evaluate and one for LastKeyTime, and a last test walks a long curve to
 * exercise the segment search. Together they cover smooth, linear and stepped keys, keys given out
 * of order, and curves with one key or none.
 */
using MarbleMischief.Engine.Animation;

namespace MarbleMischief.Engine.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// Keyed by name because attribute arguments must be constants, so InlineData cannot carry a
    /// curve. A Keyframe takes time, value, incoming slope and outgoing slope; without slopes it is
    /// flat, which gives 3t² − 2t³ between 0 and 1, so 0.15625 at 0.25.
    /// </summary>
    private static readonly Dictionary<string, AnimationCurve> Curves = new()
    {
        // y = x³ through keys at 0, 1, 2 with its own slopes: a cubic Hermite reproduces it exactly.
        ["cube"] = new(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 3, 3), new Keyframe(2, 8, 12, 12)),
        // y = 2x − x² on one 2 s segment: tangents must be scaled by the segment's length.
        ["parabola"] = new(new Keyframe(0, 0, 0, 2), new Keyframe(2, 0, -2, 0)),
        ["flat tangents"] = new(new Keyframe(0, 0), new Keyframe(1, 1)),
        ["given out of order"] = new(new Keyframe(1, 1, 3, 3), new Keyframe(0, 0, 0, 0)),
        ["lines"] = AnimationCurve.PiecewiseLinear((0, 0), (1, 2), (3, 0)),
        ["steps"] = AnimationCurve.Stepped((0, 1), (1, 4), (2, 9)),
        ["jump at 1"] = new(new Keyframe(0, 0), new Keyframe(1, 0), new Keyframe(1, 5), new Keyframe(2, 5)),
        ["single"] = new(new Keyframe(0.7f, 3)),
        ["empty"] = new(),
    };

    /// <summary>
    /// A step holds its value until the next key and changes exactly on it: 1 at 0.99, 4 at 1.
    /// Outside the keys the nearest end value holds, and a curve without keys gives 0.
    /// </summary>
    [Theory]
    [InlineData("cube", 0.5f, 0.125f)]
    [InlineData("cube", 1.5f, 3.375f)]
    [InlineData("cube", 1f, 1f)]
    [InlineData("cube", 0.25f, 0.015625f)]
    [InlineData("parabola", 0.5f, 0.75f)]
    [InlineData("parabola", 1f, 1f)]
    [InlineData("parabola", 1.5f, 0.75f)]
    [InlineData("flat tangents", 0.25f, 0.15625f)]
    [InlineData("flat tangents", 0.5f, 0.5f)]
    [InlineData("given out of order", 0.5f, 0.125f)]
    [InlineData("lines", 0.5f, 1f)]
    [InlineData("lines", 2f, 1f)]
    [InlineData("steps", 0.99f, 1f)]
    [InlineData("steps", 1f, 4f)]
    [InlineData("steps", 1.5f, 4f)]
    [InlineData("jump at 1", 0.5f, 0f)]
    [InlineData("jump at 1", 1.5f, 5f)]
    // Held outside the keys.
    [InlineData("cube", -1f, 0f)]
    [InlineData("cube", 5f, 8f)]
    [InlineData("single", 0f, 3f)]
    [InlineData("single", 9f, 3f)]
    [InlineData("empty", 1f, 0f)]
    public void EvaluatesKnownValues(string curve, float time, float expected) =>
        Assert.Equal(expected, Curves[curve].Evaluate(time), 5);

    /// <summary>
    /// The keys given out of order must yield 1, not the time of the key passed last; no keys yield
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("cube", 2f)]
    [InlineData("given out of order", 1f)]
    [InlineData("single", 0.7f)]
    [InlineData("empty", 0f)]
    [InlineData("lines", 3f)]
    public void LastKeyTimeIsTheLatestKey(string curve, float expected) =>
        Assert.Equal(expected, Curves[curve].LastKeyTime);

    [Fact]
    public void LongCurvesFindTheirSegment()
    {
        // Many keys on y = x³ so the segment search must land on the right pair everywhere.
        var keys = Enumerable.Range(0, 41).Select(i => i / 4f).Select(x => new Keyframe(x, x * x * x, 3 * x * x, 3 * x * x)).ToArray();
        var curve = new AnimationCurve(keys);
        // Steps of 0.37 against keys 0.25 apart land at varying places within the segments. Two
        // decimals leave room for float rounding on values that reach about 900.
        for (var x = 0.05f; x < 10; x += 0.37f) Assert.Equal(x * x * x, curve.Evaluate(x), 2);
    }
}
