using System.Numerics;

namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// Paints into one region of a texture, in the region's own pixels (0,0 top left, y down).
/// Every shape is a signed distance (negative inside), so edges come out anti-aliased at any
/// size, and each fill is blended over what is already there.
/// </summary>
public sealed class PixelPainter(TextureData texture, int originX, int originY, int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public TextureData Texture { get; } = texture;

    /// <summary>
    /// A painter for the part of this region from (x, y), w by h, in the same coordinates as this
    /// one: a small shape in a large picture is then only worked out over its own box.
    /// </summary>
    public PixelPainter Within(float x, float y, float w, float h)
    {
        var x0 = Math.Clamp((int)MathF.Floor(x - _offsetX), 0, Width);
        var y0 = Math.Clamp((int)MathF.Floor(y - _offsetY), 0, Height);
        var x1 = Math.Clamp((int)MathF.Ceiling(x + w - _offsetX), x0, Width);
        var y1 = Math.Clamp((int)MathF.Ceiling(y + h - _offsetY), y0, Height);
        return new PixelPainter(Texture, originX + x0, originY + y0, x1 - x0, y1 - y0) { _offsetX = _offsetX + x0, _offsetY = _offsetY + y0 };
    }

    // Where this painter's first pixel lies in the coordinates its shapes are given in.
    private float _offsetX;
    private float _offsetY;

    public void Clear(Color color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                Texture.SetPixel(originX + x, originY + y, color);
    }

    /// <summary>Blends <paramref name="color"/> over one pixel, weighted by <paramref name="coverage"/>.</summary>
    public void Blend(int x, int y, Color color, float coverage = 1)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var sa = color.A * Math.Clamp(coverage, 0, 1);
        if (sa <= 0) return;
        var d = Texture.GetPixel(originX + x, originY + y);
        var outA = sa + d.A * (1 - sa);
        if (outA <= 0) return;
        var keep = d.A * (1 - sa);
        Texture.SetPixel(originX + x, originY + y, new Color(
            (color.R * sa + d.R * keep) / outA,
            (color.G * sa + d.G * keep) / outA,
            (color.B * sa + d.B * keep) / outA,
            outA));
    }

    /// <summary>Fills where <paramref name="distance"/> is negative; <paramref name="colorAt"/> shades each pixel.</summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, Color> colorAt)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                // Sample at the pixel's centre; a distance of half a pixel either way is the ramp.
                var px = x + 0.5f + _offsetX;
                var py = y + 0.5f + _offsetY;
                var coverage = Math.Clamp(0.5f - distance(px, py), 0, 1);
                if (coverage > 0) Blend(x, y, colorAt(px, py), coverage);
            }
    }

    public void Fill(Func<float, float, float> distance, Color color) => Fill(distance, (_, _) => color);

    public void FillRect(float x, float y, float w, float h, Color color) => Fill(Box(x, y, w, h, 0), color);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) => Fill(Box(x, y, w, h, radius), color);

    /// <summary>A rounded rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color top, Color bottom) =>
        Fill(Box(x, y, w, h, radius), (_, py) => Color.Lerp(top, bottom, Math.Clamp((py - y) / h, 0, 1)));

    public void FillCircle(float cx, float cy, float r, Color color) => Fill(Circle(cx, cy, r), color);

    /// <summary>A disc lit from the top left: <paramref name="light"/> at the highlight, <paramref name="dark"/> at the far rim.</summary>
    public void FillShadedCircle(float cx, float cy, float r, Color light, Color dark)
    {
        var hx = cx - r * 0.35f;
        var hy = cy - r * 0.35f;
        Fill(Circle(cx, cy, r), (px, py) =>
        {
            var t = Vector2.Distance(new Vector2(px, py), new Vector2(hx, hy)) / (r * 1.35f);
            return Color.Lerp(light, dark, Math.Clamp(t, 0, 1));
        });
    }

    public void StrokeCircle(float cx, float cy, float r, float thickness, Color color) =>
        Fill((px, py) => MathF.Abs(Circle(cx, cy, r)(px, py)) - thickness / 2, color);

    public void FillEllipse(float cx, float cy, float rx, float ry, Color color) => Fill(Ellipse(cx, cy, rx, ry), color);

    /// <summary>A convex or concave polygon, points in order.</summary>
    public void FillPolygon(IReadOnlyList<Vector2> points, Color color) => Fill(Polygon(points), color);

    // ---- distances ------------------------------------------------------------------------

    public static Func<float, float, float> Circle(float cx, float cy, float r) =>
        (px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r;

    public static Func<float, float, float> Ellipse(float cx, float cy, float rx, float ry) => (px, py) =>
    {
        // Scaled circle distance, brought back to pixels by the smaller radius: close enough at these sizes.
        var nx = (px - cx) / rx;
        var ny = (py - cy) / ry;
        return (MathF.Sqrt(nx * nx + ny * ny) - 1) * MathF.Min(rx, ry);
    };

    public static Func<float, float, float> Box(float x, float y, float w, float h, float radius)
    {
        var r = MathF.Min(radius, MathF.Min(w, h) / 2);
        var cx = x + w / 2;
        var cy = y + h / 2;
        var hx = w / 2 - r;
        var hy = h / 2 - r;
        return (px, py) =>
        {
            var qx = MathF.Abs(px - cx) - hx;
            var qy = MathF.Abs(py - cy) - hy;
            var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        };
    }

    public static Func<float, float, float> Polygon(IReadOnlyList<Vector2> points)
    {
        var pts = points.ToArray();
        return (px, py) =>
        {
            var p = new Vector2(px, py);
            var best = float.MaxValue;
            var inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[j];
                var b = pts[i];
                var e = b - a;
                var t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
                best = MathF.Min(best, Vector2.Distance(p, a + e * t));
                if ((a.Y > py) != (b.Y > py) && px < a.X + (py - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
            }
            return inside ? -best : best;
        };
    }
}
