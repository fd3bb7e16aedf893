/*
 * Paints four fixed-size pictures and packs them into one atlas, from which the sprites are then
 * looked up by name. For is the way in: it asks the engine's services for the instance and
 * supplies the factory that runs the private constructor. The constructor registers one painter
 * method per picture, builds the atlas and only then fills the sprite list. Painters lay down a
 * backdrop first and then work from back to front, since later shapes cover earlier ones. They
 * compose small brushes that end in a few primitives for discs, boxes, polygons and strokes.
 * Coordinates are picture pixels with y growing downwards.
 */
using System.Numerics;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// The four pictures of the how-to screen, painted by code and seen from above so a rule reads at
/// a glance: the hand and its three slots; walks, turns and jumps; pushes and holes; rats, special
/// marbles and the three marbles that win.
/// </summary>
public sealed class HowToArt
{
    /// <summary>
    /// The painters place things at literal pixel positions made for 400 by 300, so changing the
    /// size here alone moves or scales nothing but the backdrop.
    /// </summary>
    public const int PictureWidth = 400;
    public const int PictureHeight = 300;

    /// <summary>
    /// These strings are the keys the constructor looks up in the atlas, so they must match the
    /// names given to the builder there. Their order is the order of Pictures.
    /// </summary>
    public static readonly string[] Names = ["hand", "moves", "pushes", "rats"];

    // The marbles' colours as the round shows them: walks green, turns blue, the jump orange.
    private static readonly Color Walk = Color.FromBytes(110, 200, 110);
    private static readonly Color Turn = Color.FromBytes(90, 140, 230);
    private static readonly Color Jump = Color.FromBytes(240, 150, 50);
    private static readonly Color Bomb = Color.FromBytes(220, 60, 40);
    private static readonly Color Quake = Color.FromBytes(150, 110, 70);
    private static readonly Color Daze = Color.FromBytes(200, 120, 220);
    private static readonly Color Skates = Color.FromBytes(250, 110, 170);

    private const float Cell = 56;
    /// <summary>
    /// Distance from one cell's left edge to the next, leaving a gap of 62 - 56 = 6 px. A row of
    /// five cells is 4 * 62 + 56 = 304 px wide, so from left = 45 it ends at 349 of 400.
    /// </summary>
    private const float Pitch = 62;

    private HowToArt()
    {
        var b = new AtlasBuilder("how-to-art", 1024);
        b.Add("hand", PictureWidth, PictureHeight, PaintHand);
        b.Add("moves", PictureWidth, PictureHeight, PaintMoves);
        b.Add("pushes", PictureWidth, PictureHeight, PaintPushes);
        b.Add("rats", PictureWidth, PictureHeight, PaintRats);
        Atlas = b.Build();
        // Reads the Atlas property, so it has to come after the build is assigned.
        Pictures = [.. Names.Select(n => Atlas[n])];
    }

    public Atlas Atlas { get; }

    /// <summary>In the order the screen teaches them.</summary>
    public Sprite[] Pictures { get; }

    public static HowToArt For(GameEngine engine) => engine.Services.GetOrAdd(static () => new HowToArt());

    // ---- the pictures ------------------------------------------------------------------------

    private static void PaintHand(PixelPainter p)
    {
        Backdrop(p);
        // The phone, with seven slots on top and the three that are played below them.
        Box(p, 70, 14, 260, 272, 28, Color.Lerp(Palette.Players[1], Color.Black, 0.35f));
        Box(p, 84, 30, 232, 240, 18, Palette.Night);
        // Null stands for an empty slot: the ring is still drawn, but no marble.
        Color?[] top = [Walk, null, Turn, Jump, null, Bomb, Walk];
        for (var i = 0; i < top.Length; i++)
        {
            // Subtracting 3 puts the middle one of seven slots on x = 200. The centres run from
            // 104 to 296, inside the screen box that spans 84 to 316.
            var c = new Vector2(200 + (i - 3) * 32, 74);
            Ring(p, c, 14, 2, Palette.Lilac.WithAlpha(0.5f));
            if (top[i] is { } colour) Marble(p, c, 12, colour);
        }
        Color?[] bottom = [Walk, Turn, null];
        for (var j = 0; j < bottom.Length; j++)
        {
            var c = new Vector2(200 + (j - 1) * 62, 170);
            Disc(p, c, 26, Palette.NightDeep);
            // The empty slot gets the amber ring, which ties it to the amber arrow that ends at
            // it.
            Ring(p, c, 26, 3, bottom[j] is null ? Palette.Amber : Palette.Lilac.WithAlpha(0.7f));
            if (bottom[j] is { } colour) Marble(p, c, 22, colour);
        }
        // Two marbles have gone down; the third goes into the last slot.
        Arrow(p, new Vector2(168, 92), new Vector2(146, 138), 5, Palette.Amber);
        Arrow(p, new Vector2(232, 92), new Vector2(256, 138), 5, Palette.Amber);
        Box(p, 150, 216, 100, 38, 14, Palette.Amber);
        // Two strokes sharing the point (195, 246) make a tick; their round ends close the corner.
        Segment(p, new Vector2(184, 236), new Vector2(195, 246), 5, Palette.Ink);
        Segment(p, new Vector2(195, 246), new Vector2(216, 225), 5, Palette.Ink);
    }

    private static void PaintMoves(PixelPainter p)
    {
        Backdrop(p);
        const float left = 45;
        // Walk: two cells ahead.
        Row(p, left, 22, "XXXXX");
        Character(p, CellCentre(left, 22, 0), 0, Palette.Players[0]);
        // Cell centres here are x = 73 and x = 197, so the arrow runs from 97 to 177 and its tip
        // stops just short of the 19 px disc at the goal.
        Arrow(p, CellCentre(left, 22, 0) + new Vector2(24, 0), CellCentre(left, 22, 2) - new Vector2(20, 0), 6, Palette.Amber);
        Character(p, CellCentre(left, 22, 2), 0, Palette.Players[0].WithAlpha(0.35f));
        // Turn: a quarter to the right, on the spot.
        Row(p, left, 120, "XXXXX");
        var turner = CellCentre(left, 120, 2);
        Character(p, turner, 1, Palette.Players[0]);
        // Sweeps from -153 to 63 degrees, over the top and down the right side. The arc is longer
        // than a quarter so that it reads as a turn; the new direction is shown by the character
        // facing down.
        ArcArrow(p, turner, 38, -MathF.PI * 0.85f, MathF.PI * 0.35f, 5, Palette.Amber);
        // Jump: over the holes, three cells on.
        Row(p, left, 218, "XHHXX");
        var from = CellCentre(left, 218, 0);
        var to = CellCentre(left, 218, 3);
        Character(p, from, 0, Palette.Players[0]);
        Character(p, to, 0, Palette.Players[0].WithAlpha(0.35f));
        // The ends lie above the two characters, at y = 224 and 220, and the lift of 44 brings the
        // middle of the bow up to y = 178.
        Hop(p, from + new Vector2(0, -22), to + new Vector2(-8, -26), 44, 5, Palette.Amber);
    }

    private static void PaintPushes(PixelPainter p)
    {
        Backdrop(p);
        const float left = 45;
        // Before: red walks into purple, who stands before a hole.
        Row(p, left, 34, "XXHXX");
        Character(p, CellCentre(left, 34, 0), 0, Palette.Players[0]);
        Character(p, CellCentre(left, 34, 1), 2, Palette.Players[1]);
        Arrow(p, CellCentre(left, 34, 0) + new Vector2(-6, 34), CellCentre(left, 34, 1) + new Vector2(6, 34), 5, Palette.Amber);
        Chevron(p, new Vector2(200, 140), Palette.Lilac);
        // After: red has taken the cell, purple has fallen and comes back on its starting cell.
        Row(p, left, 190, "XXHXX");
        Character(p, CellCentre(left, 190, 1), 0, Palette.Players[0]);
        var hole = CellCentre(left, 190, 2);
        // A small faint disc instead of a full character, so that purple looks sunk into the hole.
        Disc(p, hole, 12, Palette.Players[1].WithAlpha(0.55f));
        var start = CellCentre(left, 190, 4);
        Ring(p, start, 24, 3, Palette.Cream.WithAlpha(0.8f));
        Character(p, start, 2, Palette.Players[1].WithAlpha(0.45f));
        // A negative lift bends the bow downwards: the ends are at y = 240 and 248, and the middle
        // dips to 244 + 22 = 266, below the row.
        Hop(p, hole + new Vector2(6, 22), start + new Vector2(-4, 30), -22, 4, Palette.Cream.WithAlpha(0.8f));
    }

    private static void PaintRats(PixelPainter p)
    {
        Backdrop(p);
        const float left = 45;
        // A rat walks its path and bites whoever stands in front of it.
        Row(p, left, 18, "XXXXX");
        // Its path goes on along the row.
        for (var k = 0; k < 3; k++) Disc(p, CellCentre(left, 18, 4) + new Vector2(-12 + k * 12, 0), 4, Palette.LilacDeep);
        Rat(p, CellCentre(left, 18, 3));
        Character(p, CellCentre(left, 18, 2), 0, Palette.Players[2]);
        Burst(p, CellCentre(left, 18, 2) + new Vector2(30, -22), 14, Palette.Amber);
        // Special marbles: a bomb, a quake, a daze, roller skates.
        var y = 142f;
        Marble(p, new Vector2(92, y), 24, Bomb);
        // The fuse starts about 23 px from the centre, just inside the 24 px marble, so no gap
        // shows at the rim.
        Segment(p, new Vector2(100, y - 22), new Vector2(110, y - 34), 4, Palette.Ink);
        Disc(p, new Vector2(112, y - 36), 4, Palette.Amber);
        Marble(p, new Vector2(164, y), 24, Quake);
        Zigzag(p, new Vector2(148, y + 2), 32, Palette.Cream);
        Marble(p, new Vector2(236, y), 24, Daze);
        for (var k = 0; k < 5; k++)
        {
            // Steps of 1.25 radians, about 72 degrees, with the distance growing from 4 to 14 px,
            // make the dots a spiral.
            var a = k * 1.25f;
            Disc(p, new Vector2(236, y) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (4 + k * 2.5f), 2.2f, Palette.Cream);
        }
        Marble(p, new Vector2(308, y), 24, Skates);
        Disc(p, new Vector2(298, y + 12), 5, Palette.Ink);
        Disc(p, new Vector2(318, y + 12), 5, Palette.Ink);
        // Marbles lying on the board are picked up: three win.
        for (var k = 0; k < 3; k++)
        {
            var c = new Vector2(112 + k * 58, 246);
            Disc(p, c, 24, Palette.NightDeep);
            Mystery(p, c, 20);
        }
        Star(p, new Vector2(318, 246), 30, Palette.Amber);
    }

    // ---- the brushes -------------------------------------------------------------------------

    private static void Backdrop(PixelPainter p) => p.FillRoundedRect(0, 0, p.Width, p.Height, 26, Palette.NightDeep.WithAlpha(0.9f));

    /// <summary>
    /// Centre of a cell's upper face, without the 4 px lip below it. With left 45, top 22 and i = 2
    /// it gives (45 + 124 + 28, 22 + 28) = (197, 50).
    /// </summary>
    private static Vector2 CellCentre(float left, float top, int i) => new(left + i * Pitch + Cell / 2, top + Cell / 2);

    /// <summary>A row of cells from the left: 'X' ground, 'H' a hole.</summary>
    private static void Row(PixelPainter p, float left, float top, string cells)
    {
        for (var i = 0; i < cells.Length; i++)
        {
            var x = left + i * Pitch;
            // Drawn first and 4 px lower, so the face painted over it leaves a strip visible below
            // as the cell's thickness.
            Box(p, x, top + 4, Cell, Cell, 10, Palette.GroundRight);
            Box(p, x, top, Cell, Cell, 10, i % 2 == 0 ? Palette.Ground : Palette.GroundLight);
            if (cells[i] != 'H') continue;
            Box(p, x + 7, top + 7, Cell - 14, Cell - 14, 12, Palette.Hole);
            // Set off-centre in the hole: 7 px of the hole colour stay visible above it and 1 px
            // below, which gives the hole a far wall and so some depth.
            Box(p, x + 12, top + 14, Cell - 24, Cell - 22, 10, Color.FromBytes(12, 8, 20));
        }
    }

    /// <summary>A player from above: a disc in its colour with a nose showing where it faces (0 right, 1 down, 2 left, 3 up).</summary>
    private static void Character(PixelPainter p, Vector2 at, int facing, Color colour)
    {
        // Any value other than 0, 1 or 2 faces up.
        var dir = facing switch { 0 => Vector2.UnitX, 1 => Vector2.UnitY, 2 => -Vector2.UnitX, _ => -Vector2.UnitY };
        var side = new Vector2(-dir.Y, dir.X);
        // Every part takes its alpha from the given colour, so a colour at 0.35 fades the whole
        // figure, shadow, nose and eyes included.
        Disc(p, at + new Vector2(0, 3), 19, Color.Black.WithAlpha(0.25f * colour.A));
        Disc(p, at, 19, Color.Lerp(colour, Color.Black, 0.35f).WithAlpha(colour.A));
        Disc(p, at, 16, colour);
        // The tip lies 28 px out, exactly half a cell, and the base at 14 px is hidden in the 16
        // px disc so that the nose joins the body.
        Triangle(p, at + dir * 28, at + dir * 14 + side * 9, at + dir * 14 - side * 9, Palette.Cream.WithAlpha(colour.A));
        Disc(p, at + dir * 6 + side * 6, 3, Palette.Ink.WithAlpha(colour.A));
        Disc(p, at + dir * 6 - side * 6, 3, Palette.Ink.WithAlpha(colour.A));
    }

    /// <summary>A rat from above, facing left: body, ears, tail and a pink nose.</summary>
    private static void Rat(PixelPainter p, Vector2 at)
    {
        // The tail goes first, so the body covers its root.
        Segment(p, at + new Vector2(18, 4), at + new Vector2(34, 18), 4, Palette.LilacDeep);
        p.Within(at.X - 28, at.Y - 20, 56, 40).FillEllipse(at.X, at.Y, 25, 17, Palette.LilacDeep);
        p.Within(at.X - 26, at.Y - 16, 50, 32).FillEllipse(at.X - 2, at.Y, 22, 14, Palette.Lilac);
        Disc(p, at + new Vector2(-9, -15), 7, Palette.LilacDeep);
        Disc(p, at + new Vector2(-9, 15), 7, Palette.LilacDeep);
        Disc(p, at + new Vector2(-25, 0), 4, Color.FromBytes(240, 140, 170));
        Disc(p, at + new Vector2(-15, -5), 2.5f, Palette.Ink);
        Disc(p, at + new Vector2(-15, 5), 2.5f, Palette.Ink);
    }

    private static void Marble(PixelPainter p, Vector2 c, float r, Color colour)
    {
        p.Within(c.X - r - 1, c.Y - r - 1, 2 * r + 2, 2 * r + 2).FillShadedCircle(c.X, c.Y, r, Color.Lerp(colour, Color.White, 0.45f), Color.Lerp(colour, Color.Black, 0.45f));
        // The highlight stays in the upper left quarter of the marble, which is why the rectangle
        // is only r by r.
        p.Within(c.X - r, c.Y - r, r, r).FillEllipse(c.X - r * 0.3f, c.Y - r * 0.36f, r * 0.3f, r * 0.2f, Color.White.WithAlpha(0.75f));
    }

    private static void Mystery(PixelPainter p, Vector2 c, float r)
    {
        Marble(p, c, r, Palette.LilacDeep);
        // Offsets and sizes are fractions of r, so the specks scale with the marble: at r = 20 the
        // first sits at (4, 2) with radius 2.4.
        foreach (var (dx, dy, s) in new[] { (0.2f, 0.1f, 0.12f), (-0.25f, 0.3f, 0.09f), (0.3f, -0.35f, 0.08f), (-0.05f, 0.5f, 0.07f) })
            Disc(p, c + new Vector2(dx, dy) * r, s * r, Palette.Amber.WithAlpha(0.9f));
    }

    private static void Disc(PixelPainter p, Vector2 c, float r, Color colour) =>
        p.Within(c.X - r - 1, c.Y - r - 1, 2 * r + 2, 2 * r + 2).FillCircle(c.X, c.Y, r, colour);

    private static void Ring(PixelPainter p, Vector2 c, float r, float width, Color colour) =>
        p.Within(c.X - r - width, c.Y - r - width, 2 * (r + width), 2 * (r + width)).StrokeCircle(c.X, c.Y, r, width, colour);

    private static void Box(PixelPainter p, float x, float y, float w, float h, float radius, Color colour) =>
        p.Within(x - 1, y - 1, w + 2, h + 2).FillRoundedRect(x, y, w, h, radius, colour);

    private static void Triangle(PixelPainter p, Vector2 a, Vector2 b, Vector2 c, Color colour) => Polygon(p, [a, b, c], colour);

    private static void Polygon(PixelPainter p, Vector2[] points, Color colour)
    {
        // Aggregate has no seed here and throws on an empty array, so at least one point is
        // required.
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        p.Within(min.X - 1, min.Y - 1, max.X - min.X + 2, max.Y - min.Y + 2).FillPolygon(points, colour);
    }

    /// <summary>A stroke with round ends from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static void Segment(PixelPainter p, Vector2 a, Vector2 b, float width, Color colour)
    {
        var min = Vector2.Min(a, b) - new Vector2(width);
        var max = Vector2.Max(a, b) + new Vector2(width);
        var e = b - a;
        // The floor keeps the division below from being 0 / 0 when both ends coincide; the stroke
        // is then a round dot.
        var length2 = MathF.Max(e.LengthSquared(), 1e-6f);
        p.Within(min.X, min.Y, max.X - min.X, max.Y - min.Y).Fill((x, y) =>
        {
            var q = new Vector2(x, y);
            // Projects the pixel onto the line and clamps to its ends, which rounds them. From (0,
            // 0) to (10, 0) at width 4, the pixel (12, 0) gives t = 1.2, clamped to 1, and
            // distance 2 - 2 = 0: exactly on the edge.
            var t = Math.Clamp(Vector2.Dot(q - a, e) / length2, 0, 1);
            return Vector2.Distance(q, a + e * t) - width / 2;
        }, colour);
    }

    private static void Head(PixelPainter p, Vector2 tip, Vector2 dir, float width, Color colour)
    {
        dir = Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        // At width 5 the head is 13 px long and 18.2 px across its base.
        var size = width * 2.6f;
        Triangle(p, tip, tip - dir * size + side * size * 0.7f, tip - dir * size - side * size * 0.7f, colour);
    }

    private static void Arrow(PixelPainter p, Vector2 from, Vector2 to, float width, Color colour)
    {
        // The two points must differ, as normalizing a zero vector gives NaN.
        var dir = Vector2.Normalize(to - from);
        // The shaft stops two widths before the tip and the head is 2.6 widths long, so they
        // overlap and the round end stays hidden. An arrow shorter than two widths would have its
        // shaft run backwards.
        Segment(p, from, to - dir * width * 2, width, colour);
        Head(p, to, dir, width, colour);
    }

    /// <summary>An arrow along a circle, clockwise on the picture from <paramref name="start"/> to <paramref name="end"/> (radians).</summary>
    private static void ArcArrow(PixelPainter p, Vector2 centre, float radius, float start, float end, float width, Color colour)
    {
        const int steps = 16;
        Vector2 At(float a) => centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        // Turns the gap of two widths into an angle by dividing by the radius: 10 / 38 is about
        // 0.26 radians.
        var stop = end - width * 2 / radius;
        for (var i = 0; i < steps; i++)
            Segment(p, At(start + (stop - start) * i / steps), At(start + (stop - start) * (i + 1) / steps), width, colour);
        // The head follows the circle's tangent towards growing angles, which is clockwise because
        // y points down.
        Head(p, At(end), new Vector2(-MathF.Sin(end), MathF.Cos(end)), width, colour);
    }

    /// <summary>An arrow along a bow from <paramref name="from"/> to <paramref name="to"/>, raised by <paramref name="lift"/> px at its middle.</summary>
    private static void Hop(PixelPainter p, Vector2 from, Vector2 to, float lift, float width, Color colour)
    {
        const int steps = 14;
        // The factor 4t(1 - t) is 0 at both ends and 1 at the middle, so the bow is a parabola
        // that reaches the full lift at t = 0.5.
        Vector2 At(float t) => Vector2.Lerp(from, to, t) - new Vector2(0, lift * 4 * t * (1 - t));
        // Leaves out the last of the 14 steps, which is drawn as an arrow so that the head follows
        // the bow's final slope. That step must stay longer than two widths; a higher step count
        // shortens it.
        for (var i = 0; i < steps - 1; i++) Segment(p, At(i / (float)steps), At((i + 1) / (float)steps), width, colour);
        var last = At((steps - 1) / (float)steps);
        Arrow(p, last, to, width, colour);
    }

    private static void Chevron(PixelPainter p, Vector2 at, Color colour)
    {
        Segment(p, at + new Vector2(-22, -10), at + new Vector2(0, 10), 7, colour);
        Segment(p, at + new Vector2(22, -10), at + new Vector2(0, 10), 7, colour);
    }

    private static void Zigzag(PixelPainter p, Vector2 from, float length, Color colour)
    {
        var step = length / 4;
        // Each stroke begins at the height where the one before ended, 5 px above or below the
        // start point in turn.
        for (var i = 0; i < 4; i++)
            Segment(p, from + new Vector2(i * step, i % 2 == 0 ? -5 : 5), from + new Vector2((i + 1) * step, i % 2 == 0 ? 5 : -5), 3.5f, colour);
    }

    private static void Star(PixelPainter p, Vector2 c, float r, Color colour)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at the top and moves on 36 degrees a point, with even points on the outer
            // radius and odd ones drawn in, giving five tips.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? r : r * 0.45f);
        }
        Polygon(p, points, colour);
    }

    private static void Burst(PixelPainter p, Vector2 c, float r, Color colour)
    {
        var points = new Vector2[16];
        for (var i = 0; i < 16; i++)
        {
            // Steps of 22.5 degrees with every other point at half radius give eight spikes, the
            // first pointing right.
            var a = i * MathF.PI / 8;
            points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? r : r * 0.5f);
        }
        Polygon(p, points, colour);
    }
}
