using System.Numerics;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// A seat's badge: its emblem's shape in its colour with its number on it, inside a cream ring
/// and a dark edge. The edge carries it on the light ground, the ring on dark panels, and shape
/// and number tell the seats apart where colour cannot. Every picture of a player on the shared
/// screen is this badge (the cards, the play order, the captions, over the character), so one
/// look names a player everywhere.
/// </summary>
public static class SeatBadge
{
    /// <summary>Paints the badge of <paramref name="seat"/> centred at (cx, cy), filling a circle of <paramref name="r"/> pixels.</summary>
    public static void Paint(PixelPainter p, SeatLook seat, float cx, float cy, float r)
    {
        var edge = MathF.Max(1.5f, r * 0.1f);
        var ring = MathF.Max(1.5f, r * 0.09f);
        var centre = new Vector2(cx, cy);
        var shape = EmblemPainting.Shape(seat.Shape, centre, r - edge - ring);
        p.Fill((x, y) => shape(x, y) - edge - ring, seat.Outline);
        p.Fill((x, y) => shape(x, y) - ring, Palette.Cream);
        p.Fill(shape, seat.Color);
        var (dy, height) = NumberPlace(seat.Shape);
        var inner = r - edge - ring;
        var number = Numerals.Distance(seat.Id, cx, cy + dy * inner, height * inner);
        p.Fill(number, seat.Ink);
    }

    // Where the number sits in each shape and how tall it is, as parts of the shape's radius:
    // a triangle's room is low and narrow, a star's in its middle.
    private static (float Dy, float Height) NumberPlace(Emblem shape) => shape switch
    {
        Emblem.Circle => (0, 1.1f),
        Emblem.Triangle => (0.15f, 0.9f),
        Emblem.Square => (0, 1.12f),
        _ => (0.07f, 0.88f),
    };
}
