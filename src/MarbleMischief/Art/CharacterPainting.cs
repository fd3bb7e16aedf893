using System.Numerics;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// The brushes of the characters' parts: a marble come alive (a glossy swirled ball with big
/// eyes, stubby arms, little feet and a bobble on a stalk) and the rat, both lit from the top
/// left like everything else on the board. Each part is painted centred in its own picture.
/// </summary>
public static class CharacterPainting
{
    public static Color Light(Color c) => Color.Lerp(c, Color.White, 0.5f);

    public static Color Dark(Color c) => Color.Lerp(c, Color.Black, 0.42f);

    public static Color Rim(Color c) => Color.Lerp(c, Color.Black, 0.62f);

    // ---- the marble creature -------------------------------------------------------------------

    /// <summary>
    /// The body: a glass marble with its swirl, in a solid dark <paramref name="outline"/> that
    /// sets it off the light ground; the front shows a paler belly turned to where it looks.
    /// The shading is centred on the seat's colour, so the body reads as light or as dark as
    /// the colour itself: the seats' lightnesses are what keep them apart in grey.
    /// </summary>
    public static void PaintBody(PixelPainter p, Color c, Color outline, bool front)
    {
        float cx = p.Width / 2f, cy = p.Height / 2f, r = p.Width / 2f - 6;
        var body = PixelPainter.Circle(cx, cy, r);
        p.FillCircle(cx, cy, r + OutlineWidth, outline);
        p.FillShadedCircle(cx, cy, r, Color.Lerp(c, Color.White, 0.2f), Color.Lerp(c, Color.Black, 0.24f));
        if (front)
        {
            var belly = PixelPainter.Ellipse(cx + r * 0.2f, cy + r * 0.3f, r * 0.58f, r * 0.5f);
            p.Fill((x, y) => MathF.Max(belly(x, y), body(x, y)), Color.Lerp(c, Palette.Cream, 0.4f).WithAlpha(0.35f));
        }
        // The marble's swirl: two bands of light curving across the glass, clipped to the ball.
        var swirlColor = Color.Lerp(c, Color.White, 0.45f).WithAlpha(0.3f);
        var (sx, sy) = front ? (cx - r * 1.15f, cy + r * 1.05f) : (cx + r * 1.2f, cy + r * 1.0f);
        var band = PixelPainter.Circle(sx, sy, r * 1.55f);
        p.Fill((x, y) => MathF.Max(MathF.Abs(band(x, y)) - r * 0.12f, body(x, y) + 2), swirlColor);
        var thin = PixelPainter.Circle(sx, sy, r * 1.2f);
        p.Fill((x, y) => MathF.Max(MathF.Abs(thin(x, y)) - r * 0.045f, body(x, y) + 3), swirlColor.WithAlpha(0.3f));
        p.FillEllipse(cx - r * 0.36f, cy - r * 0.44f, r * 0.32f, r * 0.2f, Color.White.WithAlpha(0.78f));
        p.FillCircle(cx - r * 0.1f, cy - r * 0.6f, r * 0.06f, Color.White.WithAlpha(0.7f));
        p.FillCircle(cx + r * 0.42f, cy + r * 0.5f, r * 0.1f, Color.White.WithAlpha(0.22f));
    }

    /// <summary>How far the dark outline stands out of a body, in pixels of its picture.</summary>
    public const float OutlineWidth = 4;

    /// <summary>A stubby arm hanging from its shoulder at the top of the picture.</summary>
    public static void PaintArm(PixelPainter p, Color c, Color outline)
    {
        float cx = p.Width / 2f, cy = p.Height / 2f + 1;
        p.FillEllipse(cx, cy, p.Width / 2f - 0.5f, p.Height / 2f - 1, outline);
        p.Fill(PixelPainter.Ellipse(cx, cy, p.Width / 2f - 3, p.Height / 2f - 3), (x, y) =>
            Color.Lerp(Light(c), Dark(c), Math.Clamp((x - 2 + (y - 2) * 0.5f) / (p.Width + p.Height * 0.5f - 4), 0, 1)));
        p.FillEllipse(cx - 1.5f, cy - p.Height * 0.18f, 2, 3, Color.White.WithAlpha(0.45f));
    }

    public static void PaintFoot(PixelPainter p, Color c, Color outline)
    {
        float cx = p.Width / 2f, cy = p.Height / 2f;
        var dark = Dark(c);
        p.FillEllipse(cx, cy + 0.5f, p.Width / 2f - 0.5f, p.Height / 2f - 0.5f, outline);
        p.Fill(PixelPainter.Ellipse(cx, cy, p.Width / 2f - 3, p.Height / 2f - 3), (_, y) => Color.Lerp(Color.Lerp(c, dark, 0.35f), dark, Math.Clamp(y / p.Height, 0, 1)));
        p.FillEllipse(cx - 2, cy - 2, 4, 1.6f, Color.White.WithAlpha(0.35f));
    }

    /// <summary>A bobble on a bendy stalk; the stalk's foot is the middle of the picture's bottom.</summary>
    public static void PaintAntenna(PixelPainter p, Color c, Color outline)
    {
        float w = p.Width, h = p.Height;
        var stalk = outline;
        for (var t = 0f; t <= 1; t += 0.02f)
        {
            var x = w / 2 + MathF.Sin(t * 2.2f) * 3.5f;
            var y = h - 1 - t * (h - 13);
            p.FillCircle(x, y, 1.9f - 0.5f * t, stalk);
        }
        var bx = w / 2 + MathF.Sin(2.2f) * 3.5f;
        p.FillShadedCircle(bx, 8, 6.5f, Color.Lerp(Light(c), Color.White, 0.4f), c);
        p.StrokeCircle(bx, 8, 6.2f, 1.6f, outline);
        p.FillCircle(bx - 2.2f, 5.8f, 1.8f, Color.White.WithAlpha(0.85f));
    }

    /// <summary>Two big eyes looking down and to the right; the near one is the bigger.</summary>
    public static void PaintEyes(PixelPainter p)
    {
        PaintEye(p, 12, 13, 6.2f, 7.8f);
        PaintEye(p, 28, 12, 7.2f, 8.8f);
    }

    private static void PaintEye(PixelPainter p, float x, float y, float rx, float ry)
    {
        p.FillEllipse(x, y + 0.8f, rx + 1.2f, ry + 1.2f, Palette.Ink.WithAlpha(0.55f));
        p.FillEllipse(x, y, rx, ry, Color.White);
        var px = x + rx * 0.22f;
        var py = y + ry * 0.18f;
        p.FillEllipse(px, py, rx * 0.68f, ry * 0.68f, Palette.NightDeep);
        p.FillCircle(px - rx * 0.25f, py - ry * 0.32f, rx * 0.27f, Color.White);
        p.FillCircle(px + rx * 0.22f, py + ry * 0.25f, rx * 0.11f, Color.White.WithAlpha(0.8f));
    }

    /// <summary>The same eyes shut tight with joy: two little arches.</summary>
    public static void PaintEyesShut(PixelPainter p)
    {
        PaintArch(p, 12, 15, 5.6f, 1.9f, true);
        PaintArch(p, 28, 14, 6.4f, 2.1f, true);
    }

    /// <summary>Half a ring: its upper half when <paramref name="up"/>, else its lower half.</summary>
    private static void PaintArch(PixelPainter p, float cx, float cy, float r, float thickness, bool up)
    {
        var ring = PixelPainter.Circle(cx, cy, r);
        p.Fill((x, y) => MathF.Max(MathF.Abs(ring(x, y)) - thickness, up ? y - cy : cy - y), Palette.Ink);
    }

    public static void PaintSmile(PixelPainter p) => PaintArch(p, p.Width / 2f, 2.5f, 4.5f, 1.5f, false);

    public static void PaintMouthOpen(PixelPainter p)
    {
        float cx = p.Width / 2f;
        var mouth = PixelPainter.Ellipse(cx, 3, 5.5f, 7.5f);
        p.Fill((x, y) => MathF.Max(mouth(x, y), 2.5f - y), Color.FromBytes(120, 30, 44));
        var tongue = PixelPainter.Ellipse(cx + 1, 9, 3.6f, 2.4f);
        p.Fill((x, y) => MathF.Max(MathF.Max(tongue(x, y), mouth(x, y)), 2.5f - y), Color.FromBytes(240, 120, 140));
    }

    public static void PaintCheeks(PixelPainter p)
    {
        var blush = Color.FromBytes(255, 128, 150).WithAlpha(0.42f);
        p.FillEllipse(6, p.Height / 2f, 5, 3, blush);
        p.FillEllipse(p.Width - 7, p.Height / 2f, 5.5f, 3.2f, blush);
    }

    // ---- the rat --------------------------------------------------------------------------

    public static readonly Color RatPink = Color.FromBytes(240, 160, 176);

    /// <summary>A pear-shaped body; the front view shows the pale belly on the side it looks to.</summary>
    public static void PaintRatBody(PixelPainter p, Color fur, bool front)
    {
        float cx = p.Width / 2f, cy = p.Height / 2f, rx = p.Width / 2f - 4, ry = p.Height / 2f - 4;
        var light = Color.Lerp(fur, Color.White, 0.42f);
        var dark = Color.Lerp(fur, Palette.NightDeep, 0.55f);
        var body = PixelPainter.Ellipse(cx, cy, rx, ry);
        p.FillEllipse(cx, cy + 1, rx + 1, ry + 1, dark);
        p.Fill(body, (x, y) =>
        {
            var t = Vector2.Distance(new Vector2(x, y), new Vector2(cx - rx * 0.4f, cy - ry * 0.5f)) / (rx * 1.9f);
            return Color.Lerp(light, dark, Math.Clamp(t, 0, 1));
        });
        if (front)
        {
            var belly = PixelPainter.Ellipse(cx + rx * 0.3f, cy + ry * 0.35f, rx * 0.5f, ry * 0.45f);
            p.Fill((x, y) => MathF.Max(belly(x, y), body(x, y) + 1), Color.Lerp(light, Palette.Cream, 0.55f).WithAlpha(0.8f));
        }
        else
        {
            // From behind: a darker stripe down the spine to the tail.
            var spine = PixelPainter.Ellipse(cx + rx * 0.15f, cy + ry * 0.05f, rx * 0.22f, ry * 0.75f);
            p.Fill((x, y) => MathF.Max(spine(x, y), body(x, y) + 2), dark.WithAlpha(0.25f));
        }
        // A few strokes of fur along the back.
        var stroke = dark.WithAlpha(0.35f);
        foreach (var (x, y) in new[] { (0.3f, 0.3f), (0.45f, 0.22f), (0.6f, 0.26f) })
        {
            var a = new Vector2(x * p.Width, y * p.Height);
            p.FillPolygon([a, a + new Vector2(5, 3), a + new Vector2(1, 4)], stroke);
        }
        p.FillEllipse(cx - rx * 0.4f, cy - ry * 0.5f, rx * 0.28f, ry * 0.18f, Color.White.WithAlpha(0.35f));
    }

    /// <summary>The head: round, with the snout to the right; from the front its eyes and nose, from the back only fur.</summary>
    public static void PaintRatHead(PixelPainter p, Color fur, bool front, float hx, float hy, float r)
    {
        var light = Color.Lerp(fur, Color.White, 0.45f);
        var dark = Color.Lerp(fur, Palette.NightDeep, 0.55f);
        Color Shade(float x, float y) =>
            Color.Lerp(light, dark, Math.Clamp(Vector2.Distance(new Vector2(x, y), new Vector2(hx - r * 0.4f, hy - r * 0.5f)) / (r * 2.2f), 0, 1));
        if (!front)
        {
            p.FillCircle(hx, hy + 1, r + 1, dark);
            p.Fill(PixelPainter.Circle(hx, hy, r), Shade);
            p.FillEllipse(hx - r * 0.35f, hy - r * 0.45f, r * 0.35f, r * 0.22f, Color.White.WithAlpha(0.3f));
            return;
        }
        var snoutX = hx + r * 0.85f;
        var snoutY = hy + r * 0.45f;
        var head = PixelPainter.Circle(hx, hy, r);
        var snout = PixelPainter.Ellipse(snoutX, snoutY, r * 0.75f, r * 0.52f);
        Func<float, float, float> both = (x, y) => MathF.Min(head(x, y), snout(x, y));
        p.Fill((x, y) => both(x, y - 1) - 1, dark);
        p.Fill(both, Shade);
        p.FillEllipse(snoutX + r * 0.05f, snoutY + r * 0.1f, r * 0.45f, r * 0.3f, Color.Lerp(light, Palette.Cream, 0.5f).WithAlpha(0.7f));
        // Whiskers fan out from the snout.
        var whisker = Color.White.WithAlpha(0.7f);
        var root = new Vector2(snoutX + r * 0.3f, snoutY + r * 0.1f);
        foreach (var (dx, dy) in new[] { (14f, -5f), (15f, 0f), (13f, 5f) })
        {
            var tip = root + new Vector2(dx, dy);
            var dir = Vector2.Normalize(tip - root);
            var side = new Vector2(-dir.Y, dir.X) * 0.55f;
            p.FillPolygon([root + side, tip, root - side], whisker);
        }
        p.FillCircle(snoutX + r * 0.7f, snoutY - r * 0.05f, r * 0.2f, RatPink);
        p.FillCircle(snoutX + r * 0.64f, snoutY - r * 0.12f, r * 0.07f, Color.White.WithAlpha(0.8f));
        foreach (var (ex, ey, er) in new[] { (hx - r * 0.05f, hy - r * 0.1f, r * 0.2f), (hx + r * 0.55f, hy - r * 0.02f, r * 0.22f) })
        {
            p.FillCircle(ex, ey, er, Palette.NightDeep);
            p.FillCircle(ex - er * 0.3f, ey - er * 0.35f, er * 0.38f, Color.White);
        }
        p.FillEllipse(hx - r * 0.4f, hy - r * 0.5f, r * 0.3f, r * 0.18f, Color.White.WithAlpha(0.35f));
    }

    public static void PaintRatEar(PixelPainter p, Color fur)
    {
        float cx = p.Width / 2f, cy = p.Height / 2f, r = p.Width / 2f - 2;
        var light = Color.Lerp(fur, Color.White, 0.45f);
        var dark = Color.Lerp(fur, Palette.NightDeep, 0.55f);
        p.FillShadedCircle(cx, cy, r, light, dark);
        p.FillCircle(cx + 0.5f, cy + 1, r * 0.58f, RatPink);
        p.FillCircle(cx - r * 0.1f, cy - r * 0.05f, r * 0.25f, Color.Lerp(RatPink, Color.White, 0.4f));
    }

    /// <summary>A tail curling up from its root at the bottom left of the picture.</summary>
    public static void PaintRatTail(PixelPainter p)
    {
        float w = p.Width, h = p.Height;
        var tail = Color.Lerp(RatPink, Color.FromBytes(150, 90, 110), 0.35f);
        for (var t = 0f; t <= 1; t += 0.015f)
        {
            var x = 4 + (w - 12) * t;
            var y = h - 4 - (h - 10) * MathF.Sin(t * 2.4f) * 0.9f;
            p.FillCircle(x, y, 3.4f - 2f * t, tail);
        }
    }

    public static void PaintRatFeet(PixelPainter p)
    {
        var pink = Color.Lerp(RatPink, Color.FromBytes(150, 90, 110), 0.2f);
        p.FillEllipse(7, p.Height / 2f, 6, 3.5f, pink);
        p.FillEllipse(p.Width - 7, p.Height / 2f, 6, 3.5f, pink);
    }

    /// <summary>The bite: a gaping mouth with its two front teeth, under the snout.</summary>
    public static void PaintRatBite(PixelPainter p)
    {
        float cx = p.Width / 2f;
        var mouth = PixelPainter.Ellipse(cx, 3, 7, 7);
        p.Fill((x, y) => MathF.Max(mouth(x, y), 1.5f - y), Color.FromBytes(90, 20, 40));
        p.FillRoundedRect(cx - 4, 1, 3.6f, 6, 1, Palette.Cream);
        p.FillRoundedRect(cx + 0.4f, 1, 3.6f, 6, 1, Palette.Cream);
    }
}
