using MarbleMischief.Engine;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// Stand-in pictures of the round display, painted once per engine: a marble icon per marble
/// id, a player icon and a winner picture per player id, the cross over a dead character's
/// intent, and plain panels. Cells of 64 px in one atlas.
/// </summary>
public sealed class RoundArt
{
    private const int Cell = 64;
    private const int Columns = 8;

    /// <summary>Player colours by id − 1: red, purple, teal, yellow.</summary>
    public static readonly Color[] PlayerColours =
    [
        Color.FromBytes(214, 64, 64), Color.FromBytes(150, 86, 200), Color.FromBytes(48, 170, 170), Color.FromBytes(234, 200, 60),
    ];

    // Walks green, turns blue, the jump orange, specials in warm and cold tones by their kind.
    private static readonly Color[] MarbleColours =
    [
        Color.FromBytes(110, 200, 110), Color.FromBytes(80, 180, 80), Color.FromBytes(50, 160, 50),
        Color.FromBytes(90, 140, 230), Color.FromBytes(60, 110, 220), Color.FromBytes(240, 150, 50),
        Color.FromBytes(40, 80, 200), Color.FromBytes(150, 110, 70), Color.FromBytes(220, 60, 40),
        Color.FromBytes(200, 120, 220), Color.FromBytes(180, 180, 180), Color.FromBytes(250, 220, 80),
        Color.FromBytes(120, 120, 140), Color.FromBytes(80, 210, 210), Color.FromBytes(250, 110, 170),
    ];

    private int _next;

    private RoundArt()
    {
        Atlas = new TextureData("round-atlas", Cell * Columns, Cell * 5);
        Marbles = [.. MarbleColours.Select((c, i) => Paint($"marble-{i + 1}", (t, x, y) => Disc(t, x, y, 24 - i % 3 * 2, c)))];
        PlayerIcons = [.. PlayerColours.Select((c, i) => Paint($"player-icon-{i + 1}", (t, x, y) => Disc(t, x, y, 28, c)))];
        WinScreens = [.. PlayerColours.Select((c, i) => Paint($"winner-{i + 1}", (t, x, y) => Star(t, x, y, c)))];
        Cross = Paint("cross", PaintCross);
        Panel = Paint("panel", (t, x, y) => Fill(t, x, y, Color.FromBytes(20, 24, 40, 220)));
        Shine = Paint("shine", (t, x, y) => Disc(t, x, y, 31, Color.FromBytes(255, 250, 200, 160)));
        Atlas.MarkChanged();
    }

    public TextureData Atlas { get; }

    /// <summary>By marble id − 1.</summary>
    public Sprite[] Marbles { get; }

    /// <summary>By player id − 1.</summary>
    public Sprite[] PlayerIcons { get; }

    /// <summary>By player id − 1.</summary>
    public Sprite[] WinScreens { get; }

    public Sprite Cross { get; }

    public Sprite Panel { get; }

    public Sprite Shine { get; }

    public static RoundArt For(GameEngine engine) => engine.Services.GetOrAdd(() => new RoundArt());

    private Sprite Paint(string name, Action<TextureData, int, int> paint)
    {
        var index = _next++;
        var x = index % Columns * Cell;
        var y = index / Columns * Cell;
        paint(Atlas, x, y);
        return new Sprite(name, Atlas, x, y, Cell, Cell, 0.5f, 0.5f, Cell);
    }

    private static void Disc(TextureData t, int ox, int oy, float radius, Color c)
    {
        for (var y = 0; y < Cell; y++)
            for (var x = 0; x < Cell; x++)
            {
                var dx = x - Cell / 2 + 0.5f;
                var dy = y - Cell / 2 + 0.5f;
                if (dx * dx + dy * dy <= radius * radius) t.SetPixel(ox + x, oy + y, c);
            }
    }

    private static void Fill(TextureData t, int ox, int oy, Color c)
    {
        for (var y = 0; y < Cell; y++)
            for (var x = 0; x < Cell; x++) t.SetPixel(ox + x, oy + y, c);
    }

    private static void Star(TextureData t, int ox, int oy, Color c)
    {
        for (var y = 0; y < Cell; y++)
            for (var x = 0; x < Cell; x++)
            {
                var dx = x - Cell / 2 + 0.5f;
                var dy = y - Cell / 2 + 0.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = MathF.Atan2(dy, dx);
                // Five points: the radius swings between 14 and 30 px around the circle.
                if (r <= 22 + 8 * MathF.Cos(5 * a)) t.SetPixel(ox + x, oy + y, c);
            }
    }

    private static void PaintCross(TextureData t, int ox, int oy)
    {
        var red = Color.FromBytes(230, 40, 40);
        for (var i = 8; i < Cell - 8; i++)
            for (var w = -3; w <= 3; w++)
            {
                t.SetPixel(ox + i, oy + Math.Clamp(i + w, 0, Cell - 1), red);
                t.SetPixel(ox + i, oy + Math.Clamp(Cell - 1 - i + w, 0, Cell - 1), red);
            }
    }
}
