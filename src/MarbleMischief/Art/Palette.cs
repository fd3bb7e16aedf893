using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>The game's colours: a dusk-purple room, mint ground, warm amber keys, and the four seats.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromBytes(38, 30, 58);
    public static readonly Color NightDeep = Color.FromBytes(24, 18, 40);
    public static readonly Color Ground = Color.FromBytes(150, 222, 178);
    public static readonly Color GroundLight = Color.FromBytes(178, 236, 200);
    public static readonly Color GroundLeft = Color.FromBytes(86, 150, 120);
    public static readonly Color GroundRight = Color.FromBytes(62, 118, 96);
    public static readonly Color Hole = Color.FromBytes(24, 18, 38);
    public static readonly Color Cream = Color.FromBytes(255, 244, 222);
    public static readonly Color Lilac = Color.FromBytes(196, 184, 230);
    public static readonly Color LilacDeep = Color.FromBytes(130, 112, 186);
    public static readonly Color Ink = Color.FromBytes(58, 34, 20);
    public static readonly Color Amber = Color.FromBytes(255, 196, 92);
    public static readonly Color AmberDeep = Color.FromBytes(242, 132, 44);

    /// <summary>
    /// The seats, by player id − 1: the one table of each seat's colour, emblem and number that
    /// the shared screen and the phone both read. Retune a colour here and every display follows.
    /// </summary>
    public static readonly SeatLook[] Seats =
    [
        new(1, "Red", Color.FromBytes(232, 76, 72), Color.FromBytes(150, 36, 40), Color.FromBytes(58, 16, 20), Emblem.Circle, EmblemPattern.Dots),
        new(2, "Purple", Color.FromBytes(160, 92, 214), Color.FromBytes(92, 44, 140), Color.FromBytes(34, 14, 60), Emblem.Triangle, EmblemPattern.Stripes),
        new(3, "Teal", Color.FromBytes(28, 184, 170), Color.FromBytes(14, 110, 104), Color.FromBytes(6, 46, 44), Emblem.Square, EmblemPattern.Checks),
        new(4, "Yellow", Color.FromBytes(246, 200, 40), Color.FromBytes(150, 112, 8), Color.FromBytes(70, 50, 0), Emblem.Star, EmblemPattern.Rings),
    ];

    /// <summary>Player 1 to 4: red, purple, teal, yellow (the seats' colours).</summary>
    public static readonly Color[] Players = [.. Seats.Select(s => s.Color)];

    /// <summary>The look of a seat, 1 to 4.</summary>
    public static SeatLook Seat(int id) =>
        id is >= 1 and <= 4 ? Seats[id - 1] : throw new ArgumentOutOfRangeException(nameof(id), id, "a seat is a player id 1 to 4");
}
