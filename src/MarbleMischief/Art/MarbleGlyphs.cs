using System.Numerics;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// The sign on each marble that says what it does, in cream over a soft dark edge: chevrons
/// for the walks (one per cell), bent arrows for the turns and a U for the turn round, an arc for the jump, and a small
/// picture for each special. Shapes are drawn in a unit square (y down) and scaled to the marble.
/// </summary>
public static class MarbleGlyphs
{
    private const float Stroke = 0.2f;

    /// <summary>Paints the sign of <paramref name="marbleId"/> centred at (cx, cy), <paramref name="r"/> pixels from centre to edge.</summary>
    public static void Paint(PixelPainter p, int marbleId, float cx, float cy, float r)
    {
        var glyph = Glyph(marbleId);
        if (glyph is null) return;
        float D(float x, float y) => glyph((x - cx) / r, (y - cy) / r) * r;
        var edge = MathF.Max(1.5f, r * 0.09f);
        p.Fill((x, y) => D(x, y) - edge, Color.FromBytes(20, 14, 30, 150));
        p.Fill(D, Palette.Cream);
    }

    private static Func<float, float, float>? Glyph(int id) => id switch
    {
        1 => Chevrons(1),
        2 => Chevrons(2),
        3 => Chevrons(3),
        4 => Turn(left: true),
        5 => Turn(left: false),
        6 => Union(Arc(new(0, 0.42f), 0.62f, MathF.PI, MathF.PI * 1.78f), Head(new(0.42f, -0.02f), new(0.16f, 0.98f)), Line(new(-0.8f, 0.62f), new(0.8f, 0.62f), 0.12f)),
        7 => Union(Line(new(0.36f, 0.6f), new(0.36f, -0.1f)), Arc(new(0, -0.1f), 0.36f, MathF.PI, MathF.Tau), Line(new(-0.36f, -0.1f), new(-0.36f, 0.2f)), Head(new(-0.36f, 0.52f), new(0, 1))),
        8 => Polyline(0.18f, new(-0.8f, -0.1f), new(-0.45f, 0.25f), new(-0.15f, -0.3f), new(0.15f, 0.25f), new(0.45f, -0.3f), new(0.8f, 0.1f)),
        9 => Union(Disc(new(-0.08f, 0.16f), 0.5f), Line(new(0.22f, -0.2f), new(0.46f, -0.5f), 0.16f), Star(new(0.58f, -0.64f), 0.24f, 0.1f)),
        10 => Spiral(),
        11 => Ring(Vector2.Zero, 0.55f, 0.14f),
        12 => Union(Line(new(-0.62f, 0), new(0.62f, 0), 0.26f), Line(new(0, -0.62f), new(0, 0.62f), 0.26f)),
        13 => Shield(),
        14 => Union(Line(new(-0.7f, -0.3f), new(0.3f, -0.3f)), Head(new(0.62f, -0.3f), new(1, 0)), Line(new(0.7f, 0.3f), new(-0.3f, 0.3f)), Head(new(-0.62f, 0.3f), new(-1, 0))),
        15 => Union(Polyline(0.18f, new(-0.45f, -0.6f), new(-0.45f, 0.12f), new(0.55f, 0.12f)), Line(new(-0.65f, 0.34f), new(0.7f, 0.34f), 0.14f), Disc(new(-0.4f, 0.6f), 0.16f), Disc(new(0.45f, 0.6f), 0.16f)),
        _ => null,
    };

    // One chevron per cell walked, stacked and pointing ahead (up).
    private static Func<float, float, float> Chevrons(int count)
    {
        const float pitch = 0.36f;
        var parts = new Func<float, float, float>[count];
        for (var k = 0; k < count; k++)
        {
            var y = (k - (count - 1) / 2f) * pitch + 0.12f;
            parts[k] = Polyline(Stroke, new(-0.5f, y + 0.26f), new(0, y - 0.24f), new(0.5f, y + 0.26f));
        }
        return Union(parts);
    }

    // The road sign: a shaft up that bends a quarter turn to the side and ends in a head pointing there.
    private static Func<float, float, float> Turn(bool left)
    {
        var s = left ? 1 : -1;
        return Union(
            Polyline(Stroke, new(s * 0.32f, 0.66f), new(s * 0.32f, -0.06f), new(s * 0.2f, -0.3f), new(s * -0.04f, -0.4f), new(s * -0.3f, -0.4f)),
            Head(new(s * -0.72f, -0.4f), new(-s, 0)));
    }

    private static Func<float, float, float> Spiral()
    {
        var points = new List<Vector2>();
        for (var k = 0; k <= 40; k++)
        {
            var t = k / 40f;
            var a = t * MathF.PI * 3.4f;
            var radius = 0.08f + t * 0.6f;
            points.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        return Polyline(0.15f, [.. points]);
    }

    private static Func<float, float, float> Shield()
    {
        var outline = new List<Vector2> { new(-0.55f, -0.6f), new(0.55f, -0.6f), new(0.55f, 0.05f), new(0.3f, 0.45f), new(0, 0.68f), new(-0.3f, 0.45f), new(-0.55f, 0.05f) };
        var shape = PixelPainter.Polygon(outline);
        var inner = PixelPainter.Polygon([.. outline.Select(v => v * 0.55f + new Vector2(0, -0.02f))]);
        // A shield with a window in it, so it reads as a barrier, not a blot.
        return (x, y) => MathF.Max(shape(x, y), -inner(x, y));
    }

    private static Func<float, float, float> Union(params Func<float, float, float>[] parts) => (x, y) =>
    {
        var d = float.MaxValue;
        foreach (var part in parts) d = MathF.Min(d, part(x, y));
        return d;
    };

    private static Func<float, float, float> Line(Vector2 a, Vector2 b, float width = Stroke) => (x, y) => Segment(new Vector2(x, y), a, b) - width / 2;

    private static Func<float, float, float> Polyline(float width, params Vector2[] points) => (x, y) =>
    {
        var p = new Vector2(x, y);
        var d = float.MaxValue;
        for (var i = 1; i < points.Length; i++) d = MathF.Min(d, Segment(p, points[i - 1], points[i]));
        return d - width / 2;
    };

    // An arc of the circle about c from angle a0 to a1 (radians, y down, so a growing angle turns clockwise on screen).
    private static Func<float, float, float> Arc(Vector2 c, float radius, float a0, float a1, float width = Stroke) => (x, y) =>
    {
        var v = new Vector2(x, y) - c;
        var a = MathF.Atan2(v.Y, v.X);
        while (a < a0) a += MathF.Tau;
        if (a <= a1) return MathF.Abs(v.Length() - radius) - width / 2;
        var end0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
        var end1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
        return MathF.Min(Vector2.Distance(new Vector2(x, y), end0), Vector2.Distance(new Vector2(x, y), end1)) - width / 2;
    };

    // An arrowhead whose tip is at tip, pointing along dir.
    private static Func<float, float, float> Head(Vector2 tip, Vector2 dir)
    {
        var d = Vector2.Normalize(dir);
        var n = new Vector2(-d.Y, d.X);
        var back = tip - d * 0.38f;
        return PixelPainter.Polygon([tip, back + n * 0.3f, back - n * 0.3f]);
    }

    private static Func<float, float, float> Disc(Vector2 c, float r) => PixelPainter.Circle(c.X, c.Y, r);

    private static Func<float, float, float> Ring(Vector2 c, float r, float width) => (x, y) => MathF.Abs(Vector2.Distance(new Vector2(x, y), c) - r) - width / 2;

    private static Func<float, float, float> Star(Vector2 c, float r, float inner)
    {
        var points = new List<Vector2>();
        for (var k = 0; k < 8; k++)
        {
            var a = -MathF.PI / 2 + k * MathF.PI / 4;
            points.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (k % 2 == 0 ? r : inner));
        }
        return PixelPainter.Polygon(points);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
        return Vector2.Distance(p, a + e * t);
    }
}
