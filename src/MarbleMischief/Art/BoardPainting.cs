using System.Numerics;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// The brushes the menu's little board and the level's board share, so both read as one game:
/// a raised ground tile, a hole sunk into one, a glossy marble and a soft shadow.
/// </summary>
public static class BoardPainting
{
    /// <summary>Size of a tile picture at 100 px a unit: a 2 x 1 unit diamond on top, 0.32 units of side below.</summary>
    public const int TileWidth = 204;
    public const int TileHeight = 138;

    /// <summary>Pixel row (from the top) of the centre of a tile's top face.</summary>
    public const int TileFaceRow = 53;

    /// <summary>The rows of a tile picture below its face's bottom corner: its two sides.</summary>
    public const int TileSideRows = TileHeight - 106;

    public static void PaintTile(PixelPainter p, Color top, Color light)
    {
        Vector2 t = new(102, 3), r = new(201, 53), bt = new(102, 103), l = new(3, 53);
        var depth = new Vector2(0, 32);
        p.FillPolygon([l, bt, bt + depth, l + depth], Palette.GroundLeft);
        p.FillPolygon([bt, r, r + depth, bt + depth], Palette.GroundRight);
        p.FillPolygon([t, r, bt, l], top);
        // A lighter rim along the two far edges gives the top a soft bevel.
        p.FillPolygon([t, r, r + new Vector2(-12, 0), t + new Vector2(0, 6), l + new Vector2(12, 0), l], light);
        p.FillPolygon([t + new Vector2(0, 6), r + new Vector2(-12, 0), bt + new Vector2(0, -6), l + new Vector2(12, 0)], top);
    }

    public static void PaintHole(PixelPainter p)
    {
        PaintTile(p, Palette.Ground, Palette.GroundLight);
        p.FillEllipse(102, 55, 62, 30, Palette.Hole);
        p.FillEllipse(102, 60, 50, 21, Color.FromBytes(12, 8, 20));
    }

    /// <summary>
    /// The near half of a hole's tile without the hole: drawn over a character sinking into the
    /// hole, it hides the part of the character that has gone below the rim.
    /// </summary>
    public static void PaintHoleLip(PixelPainter p)
    {
        // Only the top face: the tile's sides lie under its neighbours' faces, which must stay seen.
        Vector2 r = new(201, 53), bt = new(102, 103), l = new(3, 53);
        var hole = PixelPainter.Ellipse(102, 55, 62, 30);
        var face = PixelPainter.Polygon([l, r, bt]);
        p.Fill((x, y) => MathF.Max(face(x, y), -hole(x, y)), Palette.Ground);
    }

    /// <summary>
    /// A marble lit from the top left, filling a square of <paramref name="size"/> px (72 in the
    /// menu) whose top left corner is <paramref name="inset"/> px in from the picture's.
    /// </summary>
    public static void PaintMarble(PixelPainter p, Color c, float size = 72, float inset = 0)
    {
        var k = size / 72;
        float X(float v) => inset + v * k;
        var light = Color.Lerp(c, Color.White, 0.45f);
        var dark = Color.Lerp(c, Color.Black, 0.45f);
        p.FillShadedCircle(X(36), X(36), 32 * k, light, dark);
        p.StrokeCircle(X(36), X(36), 31.5f * k, 2 * k, Color.Lerp(c, Color.Black, 0.6f).WithAlpha(0.6f));
        p.FillEllipse(X(25), X(23), 10 * k, 6.5f * k, Color.White.WithAlpha(0.75f));
        p.FillCircle(X(46), X(48), 4 * k, Color.White.WithAlpha(0.25f));
    }

    /// <summary>A soft oval shadow filling the picture.</summary>
    public static void PaintShadow(PixelPainter p, float alpha = 0.32f) =>
        p.FillEllipse(p.Width / 2f, p.Height / 2f, p.Width / 2f - 3, p.Height / 2f - 3, Color.Black.WithAlpha(alpha));

    /// <summary>
    /// The mystery marble: a night sky caught in glass, gold stars inside and a gold rim round
    /// it. Far darker than every player's colour and ringed in gold, it is never taken for one
    /// of them, nor for a hole.
    /// </summary>
    public static void PaintMysteryMarble(PixelPainter p)
    {
        var k = p.Width / 64f;
        var night = Color.FromBytes(20, 20, 52);
        p.FillShadedCircle(32 * k, 32 * k, 29 * k, Color.FromBytes(44, 48, 100), Color.FromBytes(6, 6, 20));
        p.Fill(PixelPainter.Circle(32 * k, 32 * k, 29 * k), (x, y) =>
        {
            // A band of deeper night swirled across the glass.
            var d = MathF.Abs((y - 32 * k) - 0.5f * (x - 32 * k) + 6 * k * MathF.Sin(x / (7 * k)));
            return night.WithAlpha(Math.Clamp(1 - d / (9 * k), 0, 1) * 0.7f);
        });
        foreach (var (x, y, r) in new[] { (40f, 38f, 3.2f), (26f, 44f, 2.3f), (44f, 22f, 2f), (20f, 30f, 1.6f), (34f, 50f, 1.8f), (33f, 30f, 1.4f) })
        {
            p.FillCircle(x * k, y * k, r * 1.6f * k, Palette.Amber.WithAlpha(0.15f));
            p.FillCircle(x * k, y * k, r * k, Color.Lerp(Palette.Amber, Color.White, 0.4f));
        }
        p.StrokeCircle(32 * k, 32 * k, 29.5f * k, 2.4f * k, Palette.Amber);
        p.FillEllipse(23 * k, 20 * k, 7 * k, 4.5f * k, Color.White.WithAlpha(0.7f));
        p.FillCircle(42 * k, 44 * k, 2.5f * k, Color.White.WithAlpha(0.3f));
    }
}
