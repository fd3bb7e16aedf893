using System.Numerics;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// A seat's emblem: its shape filled with its colour and patterned in a darker shade of it,
/// edged in the seat's dark outline and, outside that, a cream rim. The rim carries it on dark
/// grounds and the outline on light ones, and the pattern still tells the seats apart in grey.
/// </summary>
public static class EmblemPainting
{
    public static void Paint(PixelPainter p, SeatLook seat)
    {
        var size = MathF.Min(p.Width, p.Height);
        var centre = new Vector2(p.Width / 2f, p.Height / 2f);
        var rim = size * 0.045f;
        var outline = size * 0.04f;
        var shape = Shape(seat.Shape, centre, size / 2 - rim - outline - 1);
        p.Fill((x, y) => shape(x, y) - rim - outline, Palette.Cream);
        p.Fill((x, y) => shape(x, y) - outline, seat.Outline);
        p.Fill(shape, seat.Color);
        var marks = Pattern(seat.Pattern, centre, size / 5.5f);
        p.Fill((x, y) => MathF.Max(shape(x, y), marks(x, y)), Color.Lerp(seat.Color, seat.Deep, 0.6f));
    }

    /// <summary>The shape's signed distance in pixels, fitting a circle of <paramref name="r"/> about the centre.</summary>
    public static Func<float, float, float> Shape(Emblem shape, Vector2 c, float r) => shape switch
    {
        Emblem.Circle => PixelPainter.Circle(c.X, c.Y, r * 0.92f),
        Emblem.Triangle => PixelPainter.Polygon(Regular(c + new Vector2(0, r * 0.12f), r * 1.08f, 3, 1)),
        Emblem.Square => PixelPainter.Box(c.X - r * 0.8f, c.Y - r * 0.8f, r * 1.6f, r * 1.6f, r * 0.14f),
        _ => PixelPainter.Polygon(Regular(c + new Vector2(0, r * 0.06f), r * 1.02f, 5, 0.46f)),
    };

    /// <summary>Where the pattern's marks lie, as a signed distance: negative on a mark.</summary>
    private static Func<float, float, float> Pattern(EmblemPattern pattern, Vector2 c, float period) => pattern switch
    {
        EmblemPattern.Dots => (x, y) =>
        {
            var fx = Wrap(x - c.X + period / 2, period) - period / 2;
            var fy = Wrap(y - c.Y + period / 2, period) - period / 2;
            return MathF.Sqrt(fx * fx + fy * fy) - period * 0.27f;
        },
        EmblemPattern.Stripes => (x, y) => MathF.Abs(Wrap((x + y) / MathF.Sqrt(2), period) - period / 2) - period / 4,
        EmblemPattern.Checks => (x, y) =>
        {
            var fx = Wrap(x - c.X, period);
            var fy = Wrap(y - c.Y, period);
            var edge = MathF.Min(MathF.Min(fx, period - fx), MathF.Min(fy, period - fy));
            var even = ((int)MathF.Floor((x - c.X) / period) + (int)MathF.Floor((y - c.Y) / period)) % 2 == 0;
            return even ? -edge : edge;
        },
        _ => (x, y) => MathF.Abs(Wrap(Vector2.Distance(new Vector2(x, y), c) + period / 4, period) - period / 2) - period / 4,
    };

    // A regular polygon pointing up; with an inner radius below 1 every other point comes in, making a star.
    private static List<Vector2> Regular(Vector2 c, float r, int points, float inner)
    {
        var star = inner < 1;
        var count = star ? points * 2 : points;
        var list = new List<Vector2>(count);
        for (var k = 0; k < count; k++)
        {
            var a = -MathF.PI / 2 + k * MathF.Tau / count;
            var radius = star && k % 2 == 1 ? r * inner : r;
            list.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        return list;
    }

    private static float Wrap(float v, float period) => v - MathF.Floor(v / period) * period;
}
