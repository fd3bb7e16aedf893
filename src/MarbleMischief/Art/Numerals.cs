using System.Numerics;

namespace MarbleMischief.Art;

/// <summary>
/// The seat numbers 1 to 4 as bold pen strokes, so a badge carries its number in the same
/// picture wherever it is drawn, without a font. Drawn in a box one unit tall (y down).
/// </summary>
public static class Numerals
{
    private const float Stroke = 0.19f;

    /// <summary>The signed distance, in pixels, of <paramref name="digit"/> centred at (cx, cy) and <paramref name="height"/> pixels tall.</summary>
    public static Func<float, float, float> Distance(int digit, float cx, float cy, float height)
    {
        var glyph = Glyph(digit);
        // The strokes' round ends stand out of the unit box: shrink the box so the ink is the height asked.
        var h = height / (1 + Stroke);
        return (x, y) => glyph((x - cx) / h, (y - cy) / h) * h;
    }

    private static Func<float, float, float> Glyph(int digit) => digit switch
    {
        1 => Strokes.Polyline(Stroke, new(-0.2f, -0.3f), new(0.06f, -0.5f), new(0.06f, 0.5f)),
        2 => Strokes.Union(
            Strokes.Arc(new(0, -0.2f), 0.28f, MathF.PI + 0.3f, MathF.Tau + 0.62f, Stroke),
            Strokes.Polyline(Stroke, new(0.23f, -0.03f), new(-0.3f, 0.5f), new(0.33f, 0.5f))),
        3 => Strokes.Union(
            Strokes.Arc(new(0, -0.25f), 0.25f, MathF.PI + 0.55f, MathF.Tau + MathF.PI / 2, Stroke),
            Strokes.Arc(new(0, 0.23f), 0.27f, -MathF.PI / 2, MathF.PI - 0.55f, Stroke)),
        4 => Strokes.Polyline(Stroke, new(0.14f, 0.5f), new(0.14f, -0.5f), new(-0.36f, 0.2f), new(0.38f, 0.2f)),
        _ => throw new ArgumentOutOfRangeException(nameof(digit), digit, "a seat number is 1 to 4"),
    };
}
