using System.Numerics;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// Every sprite of a level's board, painted by code into one atlas at 100 px a unit: raised
/// ground tiles in the menu's look, the hole, the mystery marble's shadow, the marks on
/// the ground under and in front of a character, and the bits the effects are made of. The
/// characters themselves are skeletons of their own (<see cref="CharacterSkeletons"/>).
/// </summary>
public sealed class BoardArt
{
    public const float PixelsPerUnit = 100;

    // The point of a cell is the centre of its tile's top face, which the generator lays one
    // unit above the tile's own point: the tile's pivot sits that far below its face.
    private const float TilePivotY = 1 - (BoardPainting.TileFaceRow + PixelsPerUnit) / BoardPainting.TileHeight;

    private BoardArt()
    {
        var b = new AtlasBuilder("board-art", 1024);
        // Four grounds close in tone, so a random pick reads as one lawn with a little life in it.
        var light = Color.Lerp(Palette.GroundLight, Color.White, 0.35f);
        b.Add("ground-0", BoardPainting.TileWidth, BoardPainting.TileHeight, p => BoardPainting.PaintTile(p, Palette.Ground, Palette.GroundLight), 0.5f, TilePivotY, PixelsPerUnit);
        b.Add("ground-1", BoardPainting.TileWidth, BoardPainting.TileHeight, p => BoardPainting.PaintTile(p, Palette.GroundLight, light), 0.5f, TilePivotY, PixelsPerUnit);
        b.Add("ground-2", BoardPainting.TileWidth, BoardPainting.TileHeight, p => PaintPebbles(p, Color.Lerp(Palette.Ground, Palette.GroundLight, 0.4f)), 0.5f, TilePivotY, PixelsPerUnit);
        b.Add("ground-3", BoardPainting.TileWidth, BoardPainting.TileHeight, p => PaintTuft(p, Color.Lerp(Palette.Ground, Palette.GroundLight, 0.7f)), 0.5f, TilePivotY, PixelsPerUnit);
        b.Add("hole", BoardPainting.TileWidth, BoardPainting.TileHeight, BoardPainting.PaintHole, 0.5f, TilePivotY, PixelsPerUnit);
        b.Add("hole-lip", BoardPainting.TileWidth, BoardPainting.TileHeight, BoardPainting.PaintHoleLip, 0.5f, TilePivotY, PixelsPerUnit);
        b.Add("marble-shadow", 64, 26, p => BoardPainting.PaintShadow(p), 0.5f, 0.5f, PixelsPerUnit);
        // The dip a marble rests in: a gold rim round a hollow, sunk in the tile's face.
        b.Add("marble-socket", 96, 44, p =>
        {
            p.FillEllipse(48, 22, 45, 19, Palette.AmberDeep.WithAlpha(0.9f));
            p.FillEllipse(48, 21, 40, 15, Color.FromBytes(30, 34, 70).WithAlpha(0.75f));
            p.FillEllipse(48, 25, 34, 10, Color.Black.WithAlpha(0.25f));
        }, 0.5f, 0.5f, PixelsPerUnit);
        b.Add("character-shadow", 84, 34, p => BoardPainting.PaintShadow(p, 0.36f), 0.5f, 0.5f, PixelsPerUnit);
        for (var d = 0; d < 4; d++)
        {
            var facing = d;
            b.Add($"facing-{d}", MarkWidth, MarkHeight, p => PaintFacing(p, facing), 0.5f, 0.5f, PixelsPerUnit);
        }
        b.Add("spark", 32, 32, PaintSpark, 0.5f, 0.5f, PixelsPerUnit);
        b.Add("star", 40, 40, PaintStar, 0.5f, 0.5f, PixelsPerUnit);
        b.Add("puff", 64, 64, PaintPuff, 0.5f, 0.5f, PixelsPerUnit);
        b.Add("ring", 128, 64, PaintRing, 0.5f, 0.5f, PixelsPerUnit);
        b.Add("flash", 128, 64, PaintFlash, 0.5f, 0.5f, PixelsPerUnit);
        b.Add("chip", 28, 24, PaintChip, 0.5f, 0.5f, PixelsPerUnit);
        b.Add("lantern", 48, 64, PaintLantern, 0.5f, 0.5f, PixelsPerUnit);
        var atlas = b.Build();
        Atlas = atlas;
        GroundTiles = [atlas["ground-0"], atlas["ground-1"], atlas["ground-2"], atlas["ground-3"]];
        HoleTile = atlas["hole"];
        HoleLip = atlas["hole-lip"];
        MarbleShadow = atlas["marble-shadow"];
        MarbleSocket = atlas["marble-socket"];
        CharacterShadow = atlas["character-shadow"];
        Facing = [.. Enumerable.Range(0, 4).Select(d => atlas[$"facing-{d}"])];
        Spark = atlas["spark"];
        Star = atlas["star"];
        Puff = atlas["puff"];
        Ring = atlas["ring"];
        Flash = atlas["flash"];
        Chip = atlas["chip"];
        Lantern = atlas["lantern"];
    }

    public Atlas Atlas { get; }

    public Sprite[] GroundTiles { get; }

    public Sprite HoleTile { get; }

    /// <summary>The near rim of a hole, laid like its tile: what a character sinking into the hole goes behind.</summary>
    public Sprite HoleLip { get; }

    public Sprite MarbleShadow { get; }

    /// <summary>The hollow in the tile a board marble rests in, so it reads as lying on the board.</summary>
    public Sprite MarbleSocket { get; }

    public Sprite CharacterShadow { get; }

    /// <summary>The arrow on the ground ahead of a character, by facing 0 to 3 (+y, +x, −y, −x); white, to be tinted.</summary>
    public Sprite[] Facing { get; }

    public Sprite Spark { get; }

    public Sprite Star { get; }

    public Sprite Puff { get; }

    /// <summary>A thin ring lying on the ground: the shock of a blast or a bump.</summary>
    public Sprite Ring { get; }

    /// <summary>A soft disc of light lying on the ground.</summary>
    public Sprite Flash { get; }

    /// <summary>A clod of the board thrown up by a blast: grass on top, earth under it.</summary>
    public Sprite Chip { get; }

    /// <summary>A paper lantern glowing warm, to drift up a night sky.</summary>
    public Sprite Lantern { get; }

    /// <summary>The engine's one set: painted the first time a scene asks for it.</summary>
    public static BoardArt For(GameEngine engine) => engine.Services.GetOrAdd(static () => new BoardArt());

    // ---- ground ------------------------------------------------------------------------------

    private static void PaintPebbles(PixelPainter p, Color top)
    {
        BoardPainting.PaintTile(p, top, Color.Lerp(top, Color.White, 0.3f));
        var pebble = Color.Lerp(top, Palette.Cream, 0.55f);
        var under = Color.Lerp(top, Palette.GroundLeft, 0.5f);
        foreach (var (x, y, r) in new[] { (70f, 60f, 4.5f), (80f, 66f, 3f), (132f, 44f, 3.5f) })
        {
            p.FillEllipse(x, y + 1.5f, r, r * 0.6f, under);
            p.FillEllipse(x, y, r, r * 0.6f, pebble);
        }
    }

    private static void PaintTuft(PixelPainter p, Color top)
    {
        BoardPainting.PaintTile(p, top, Color.Lerp(top, Color.White, 0.3f));
        var blade = Color.Lerp(Palette.GroundLeft, top, 0.35f);
        foreach (var (x, y) in new[] { (120f, 62f), (84f, 40f) })
        {
            p.FillPolygon([new(x - 7, y), new(x - 5, y - 9), new(x - 2, y)], blade);
            p.FillPolygon([new(x - 2, y), new(x + 1, y - 13), new(x + 3, y)], blade);
            p.FillPolygon([new(x + 3, y), new(x + 7, y - 8), new(x + 7, y)], blade);
        }
    }

    // ---- marks on the ground -----------------------------------------------------------------

    private const int MarkWidth = 170;
    private const int MarkHeight = 96;

    // An arrow head lying flat on the board at the rim of the character's cell, pointing at the
    // next cell. The steps are one cell along the facing and across it, in pixels (y down).
    private static void PaintFacing(PixelPainter p, int facing)
    {
        var along = facing switch
        {
            0 => new Vector2(100, -50),
            1 => new Vector2(100, 50),
            2 => new Vector2(-100, 50),
            _ => new Vector2(-100, -50),
        };
        var across = new Vector2(along.Y * 2, -along.X / 2);
        var c = new Vector2(MarkWidth / 2f, MarkHeight / 2f);
        Vector2[] arrow = [c + along * 0.78f, c + along * 0.42f + across * 0.26f, c + along * 0.52f, c + along * 0.42f - across * 0.26f];
        p.FillPolygon([.. arrow.Select(v => v + new Vector2(0, 3))], Color.Black.WithAlpha(0.28f));
        p.FillPolygon(arrow, Color.White);
    }

    // ---- bits of effects ---------------------------------------------------------------------

    private static void PaintSpark(PixelPainter p)
    {
        p.Fill(PixelPainter.Circle(16, 16, 15), (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x, y), new Vector2(16, 16)) / 15;
            return Color.White.WithAlpha(MathF.Pow(Math.Clamp(1 - d, 0, 1), 1.6f));
        });
    }

    // A four-pointed twinkle with a soft core.
    private static void PaintStar(PixelPainter p)
    {
        Vector2 c = new(20, 20);
        p.FillPolygon([new(20, 1), new(23, 17), new(39, 20), new(23, 23), new(20, 39), new(17, 23), new(1, 20), new(17, 17)], Color.White);
        p.Fill(PixelPainter.Circle(20, 20, 9), (x, y) =>
            Color.White.WithAlpha(Math.Clamp(1 - Vector2.Distance(new Vector2(x, y), c) / 9, 0, 1)));
    }

    // A round puff of cloud, lit from above.
    private static void PaintPuff(PixelPainter p)
    {
        foreach (var (x, y, r) in new[] { (22f, 38f, 15f), (42f, 38f, 15f), (32f, 26f, 17f), (32f, 42f, 16f) })
            p.Fill(PixelPainter.Circle(x, y, r), (_, py) => Color.Lerp(Color.White, Color.FromBytes(210, 204, 228), Math.Clamp((py - 12) / 46, 0, 1)));
    }

    private static void PaintRing(PixelPainter p)
    {
        p.Fill((x, y) =>
        {
            var dx = (x - 64) / 60;
            var dy = (y - 32) / 28;
            return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 0.88f) * 28 - 3;
        }, Color.White);
    }

    private static void PaintChip(PixelPainter p)
    {
        p.FillPolygon([new(3, 9), new(14, 2), new(25, 8), new(22, 20), new(8, 22)], Palette.GroundRight);
        p.FillPolygon([new(3, 9), new(14, 2), new(25, 8), new(14, 13)], Palette.Ground);
        p.FillPolygon([new(8, 22), new(14, 13), new(22, 20)], Color.Lerp(Palette.GroundRight, Palette.Ink, 0.4f));
    }

    private static void PaintLantern(PixelPainter p)
    {
        p.Fill(PixelPainter.Ellipse(24, 34, 23, 29), (x, y) =>
            Color.FromBytes(255, 200, 110).WithAlpha(0.35f * Math.Clamp(1 - Vector2.Distance(new Vector2(x, y), new Vector2(24, 34)) / 29, 0, 1)));
        p.FillRoundedRect(12, 18, 24, 30, 9, Color.FromBytes(255, 214, 120), Color.FromBytes(236, 110, 50));
        p.FillRect(15, 15, 18, 4, Color.FromBytes(90, 50, 40));
        p.FillRect(15, 47, 18, 3, Color.FromBytes(90, 50, 40));
        p.FillEllipse(22, 28, 5, 8, Color.White.WithAlpha(0.45f));
    }

    private static void PaintFlash(PixelPainter p)
    {
        p.Fill(PixelPainter.Box(0, 0, 128, 64, 0), (x, y) =>
        {
            var dx = (x - 64f) / 64;
            var dy = (y - 32f) / 32;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            return Color.White.WithAlpha(MathF.Pow(Math.Clamp(1 - d, 0, 1), 1.5f));
        });
    }
}
