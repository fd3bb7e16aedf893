using System.Numerics;

namespace MarbleMischief.Art;

/// <summary>Signed distances of pen strokes (negative on the ink), for signs drawn by hand in code.</summary>
internal static class Strokes
{
    public static Func<float, float, float> Union(params Func<float, float, float>[] parts) => (x, y) =>
    {
        var d = float.MaxValue;
        foreach (var part in parts) d = MathF.Min(d, part(x, y));
        return d;
    };

    public static Func<float, float, float> Line(Vector2 a, Vector2 b, float width) => (x, y) => Segment(new Vector2(x, y), a, b) - width / 2;

    public static Func<float, float, float> Polyline(float width, params Vector2[] points) => (x, y) =>
    {
        var p = new Vector2(x, y);
        var d = float.MaxValue;
        for (var i = 1; i < points.Length; i++) d = MathF.Min(d, Segment(p, points[i - 1], points[i]));
        return d - width / 2;
    };

    /// <summary>An arc of the circle about c from angle a0 to a1 (radians, y down: a growing angle turns clockwise on screen).</summary>
    public static Func<float, float, float> Arc(Vector2 c, float radius, float a0, float a1, float width) => (x, y) =>
    {
        var v = new Vector2(x, y) - c;
        var a = MathF.Atan2(v.Y, v.X);
        while (a < a0) a += MathF.Tau;
        if (a <= a1) return MathF.Abs(v.Length() - radius) - width / 2;
        var end0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
        var end1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
        return MathF.Min(Vector2.Distance(new Vector2(x, y), end0), Vector2.Distance(new Vector2(x, y), end1)) - width / 2;
    };

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
        return Vector2.Distance(p, a + e * t);
    }
}
