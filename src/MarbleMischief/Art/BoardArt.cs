using MarbleMischief.Engine;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// Stand-in sprites for the board and its characters, painted into one atlas once per engine:
/// flat diamonds for tiles, discs for marbles and characters. Each cell of the atlas is 64 px.
/// </summary>
public sealed class BoardArt
{
    private const int Cell = 64;
    private const int Columns = 8;

    private static readonly Color[] Ground =
    [
        Color.FromBytes(118, 170, 96), Color.FromBytes(110, 162, 90), Color.FromBytes(126, 176, 102), Color.FromBytes(114, 166, 98),
    ];

    /// <summary>Player colours by id − 1: red, purple, teal, yellow.</summary>
    public static readonly Color[] PlayerColours =
    [
        Color.FromBytes(214, 64, 64), Color.FromBytes(150, 86, 200), Color.FromBytes(48, 170, 170), Color.FromBytes(234, 200, 60),
    ];

    private int _next;

    private BoardArt()
    {
        Atlas = new TextureData("board-atlas", Cell * Columns, Cell * 3);
        GroundTiles = [.. Ground.Select(c => Paint("ground", (t, x, y) => Diamond(t, x, y, c)))];
        HoleTile = Paint("hole", (t, x, y) => Diamond(t, x, y, Color.FromBytes(36, 30, 28)));
        Marble = Paint("marble", (t, x, y) => Disc(t, x, y, 14, Color.FromBytes(90, 160, 240)));
        Players = [.. PlayerColours.Select(c => Paint("player", (t, x, y) => Disc(t, x, y, 22, c)))];
        Rat = Paint("rat", (t, x, y) => Disc(t, x, y, 18, Color.FromBytes(120, 110, 110)));
        Spark = Paint("spark", (t, x, y) => Disc(t, x, y, 10, Color.White));
        Blast = Paint("blast", (t, x, y) => Disc(t, x, y, 28, Color.FromBytes(250, 140, 40)));
        Poof = Paint("poof", (t, x, y) => Disc(t, x, y, 20, Color.FromBytes(230, 230, 230, 200)));
        Atlas.MarkChanged();
    }

    public TextureData Atlas { get; }

    public Sprite[] GroundTiles { get; }

    public Sprite HoleTile { get; }

    public Sprite Marble { get; }

    /// <summary>By player id − 1.</summary>
    public Sprite[] Players { get; }

    public Sprite Rat { get; }

    public Sprite Spark { get; }

    public Sprite Blast { get; }

    public Sprite Poof { get; }

    /// <summary>The engine's one set: painted the first time a scene asks for it.</summary>
    public static BoardArt For(GameEngine engine) => engine.Services.GetOrAdd(() => new BoardArt());

    private Sprite Paint(string name, Action<TextureData, int, int> paint)
    {
        var index = _next++;
        var x = index % Columns * Cell;
        var y = index / Columns * Cell;
        paint(Atlas, x, y);
        return new Sprite($"{name}-{index}", Atlas, x, y, Cell, Cell, 0.5f, 0.5f, Cell);
    }

    // A tile seen from above at the board's angle: twice as wide as it is high.
    private static void Diamond(TextureData t, int ox, int oy, Color c)
    {
        for (var y = 0; y < Cell; y++)
            for (var x = 0; x < Cell; x++)
            {
                var dx = Math.Abs(x - Cell / 2 + 0.5f) / (Cell / 2f);
                var dy = Math.Abs(y - Cell / 2 + 0.5f) / (Cell / 4f);
                if (dx + dy <= 1) t.SetPixel(ox + x, oy + y, c);
            }
    }

    private static void Disc(TextureData t, int ox, int oy, int radius, Color c)
    {
        for (var y = 0; y < Cell; y++)
            for (var x = 0; x < Cell; x++)
            {
                var dx = x - Cell / 2 + 0.5f;
                var dy = y - Cell / 2 + 0.5f;
                if (dx * dx + dy * dy <= radius * radius) t.SetPixel(ox + x, oy + y, c);
            }
    }
}
