using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>The menu's colours: a dusk-purple room, mint ground, warm amber keys, the four player colours.</summary>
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

    /// <summary>Player 1 to 4: red, purple, teal, yellow.</summary>
    public static readonly Color[] Players =
    [
        Color.FromBytes(232, 76, 72),
        Color.FromBytes(160, 92, 214),
        Color.FromBytes(28, 184, 170),
        Color.FromBytes(246, 200, 40),
    ];
}
