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
        PaintBlank(p, seat, cx, cy, r);
        var (room, height) = NumberRoom(seat, cx, cy, r);
        p.Fill(Numerals.Distance(seat.Id, room.X, room.Y, height), seat.Ink);
    }

    /// <summary>The badge without its number, for a picture whose number is written over it.</summary>
    public static void PaintBlank(PixelPainter p, SeatLook seat, float cx, float cy, float r)
    {
        var (edge, ring) = Rims(r);
        var shape = EmblemPainting.Shape(seat.Shape, new Vector2(cx, cy), r - edge - ring);
        p.Fill((x, y) => shape(x, y) - edge - ring, seat.Outline);
        p.Fill((x, y) => shape(x, y) - ring, Palette.Cream);
        p.Fill(shape, seat.Color);
    }

    /// <summary>Where the number of a badge centred at (cx, cy) goes, and how tall it is, in pixels.</summary>
    public static (Vector2 Centre, float Height) NumberRoom(SeatLook seat, float cx, float cy, float r)
    {
        var (edge, ring) = Rims(r);
        var (dy, height) = NumberPlace(seat.Shape);
        var inner = r - edge - ring;
        return (new Vector2(cx, cy + dy * inner), height * inner);
    }

    private static (float Edge, float Ring) Rims(float r) => (MathF.Max(1.5f, r * 0.1f), MathF.Max(1.5f, r * 0.09f));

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
