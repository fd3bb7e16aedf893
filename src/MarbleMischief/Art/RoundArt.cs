using System.Numerics;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// The pictures of the round display, painted once per engine in the board's look: a glossy
/// marble per marble id, a badge and a winner's star per player id, the mystery marble a
/// player has picked up, its bag, the cross over a dead character's intent, the ready shine
/// and a rounded panel. World pictures (the cross) are at 100 px a unit, the marbles at 200.
/// </summary>
public sealed class RoundArt
{
    // Walks green, turns blue, the jump orange, specials in warm and cold tones by their kind.
    private static readonly Color[] MarbleColours =
    [
        Color.FromBytes(110, 200, 110), Color.FromBytes(80, 180, 80), Color.FromBytes(50, 160, 50),
        Color.FromBytes(90, 140, 230), Color.FromBytes(60, 110, 220), Color.FromBytes(240, 150, 50),
        Color.FromBytes(40, 80, 200), Color.FromBytes(150, 110, 70), Color.FromBytes(220, 60, 40),
        Color.FromBytes(200, 120, 220), Color.FromBytes(180, 180, 180), Color.FromBytes(250, 220, 80),
        Color.FromBytes(120, 120, 140), Color.FromBytes(80, 210, 210), Color.FromBytes(250, 110, 170),
    ];

    private RoundArt()
    {
        var b = new AtlasBuilder("round-art", 1024);
        for (var i = 0; i < MarbleColours.Length; i++)
        {
            var c = MarbleColours[i];
            // The three walks grow with their length: one, two or three cells. Painted at twice
            // the world resolution, so the same picture stays sharp as a key on a phone.
            var size = (i < 3 ? 44 + i * 8 : 60) * 2;
            var id = i + 1;
            b.Add($"marble-{id}", 128, 128, p =>
            {
                BoardPainting.PaintMarble(p, c, size, (128 - size) / 2f);
                MarbleGlyphs.Paint(p, id, 64, 64, size * 0.31f);
            }, 0.5f, 0.5f, 200);
        }
        for (var i = 0; i < Palette.Players.Length; i++)
        {
            var c = Palette.Players[i];
            b.Add($"player-icon-{i + 1}", 96, 96, p => PaintBadge(p, c), 0.5f, 0.5f, 100);
            b.Add($"winner-{i + 1}", 256, 256, p => PaintWinner(p, c), 0.5f, 0.5f, 100);
        }
        b.Add("pickup", 64, 64, BoardPainting.PaintMysteryMarble, 0.5f, 0.5f, 100);
        b.Add("bag", 80, 80, PaintBag, 0.5f, 0.5f, 100);
        b.Add("socket", 64, 64, p =>
        {
            p.FillCircle(32, 32, 28, Palette.NightDeep.WithAlpha(0.7f));
            p.StrokeCircle(32, 32, 27, 2, Palette.Lilac.WithAlpha(0.35f));
        }, 0.5f, 0.5f, 100);
        b.Add("marker-left", 48, 48, p =>
        {
            p.FillPolygon([new(42, 4), new(4, 24), new(42, 44)], Palette.Cream);
            p.FillPolygon([new(37, 12), new(14, 24), new(37, 36)], Palette.AmberDeep);
        }, 0.5f, 0.5f, 100);
        b.Add("cross", 64, 64, PaintCross, 0.5f, 0.5f, 100);
        b.Add("panel", 96, 96, p => p.FillRoundedRect(2, 2, 92, 92, 30, Palette.NightDeep.WithAlpha(0.82f)), border: SpriteBorder.All(36));
        b.Add("shine", 128, 128, PaintShine, 0.5f, 0.5f, 100);
        // Menu faces are opaque: nothing of the board shows through an entry.
        b.Add("card", 96, 96, p =>
        {
            p.FillRoundedRect(1, 1, 94, 94, 30, Palette.LilacDeep);
            p.FillRoundedRect(4, 4, 88, 88, 27, Color.FromBytes(32, 26, 52), Palette.NightDeep);
        }, border: SpriteBorder.All(36));
        b.Add("entry", 96, 96, p =>
        {
            p.FillRoundedRect(1, 1, 94, 94, 30, Color.FromBytes(110, 96, 160));
            p.FillRoundedRect(4, 4, 88, 88, 27, Color.FromBytes(58, 48, 92), Color.FromBytes(44, 36, 72));
        }, border: SpriteBorder.All(36));
        b.Add("entry-chosen", 96, 96, p =>
        {
            p.FillRoundedRect(1, 1, 94, 94, 30, Palette.Cream);
            p.FillRoundedRect(6, 6, 84, 84, 25, Palette.Amber, Palette.AmberDeep);
        }, border: SpriteBorder.All(36));
        b.Add("marker", 48, 48, p =>
        {
            p.FillPolygon([new(6, 4), new(44, 24), new(6, 44)], Palette.Cream);
            p.FillPolygon([new(11, 12), new(34, 24), new(11, 36)], Palette.AmberDeep);
        }, 0.5f, 0.5f, 100);
        var atlas = b.Build();
        Atlas = atlas;
        Marbles = [.. Enumerable.Range(1, MarbleColours.Length).Select(i => atlas[$"marble-{i}"])];
        PlayerIcons = [.. Enumerable.Range(1, Palette.Players.Length).Select(i => atlas[$"player-icon-{i}"])];
        WinScreens = [.. Enumerable.Range(1, Palette.Players.Length).Select(i => atlas[$"winner-{i}"])];
        Pickup = atlas["pickup"];
        Bag = atlas["bag"];
        Socket = atlas["socket"];
        Cross = atlas["cross"];
        Panel = atlas["panel"];
        Shine = atlas["shine"];
        Card = atlas["card"];
        Entry = atlas["entry"];
        EntryChosen = atlas["entry-chosen"];
        Marker = atlas["marker"];
        MarkerLeft = atlas["marker-left"];
    }

    public Atlas Atlas { get; }

    /// <summary>By marble id − 1.</summary>
    public Sprite[] Marbles { get; }

    /// <summary>By player id − 1.</summary>
    public Sprite[] PlayerIcons { get; }

    /// <summary>By player id − 1.</summary>
    public Sprite[] WinScreens { get; }

    /// <summary>A mystery marble a player has taken off the board.</summary>
    public Sprite Pickup { get; }

    public Sprite Bag { get; }

    /// <summary>The empty place of a marble not yet picked up.</summary>
    public Sprite Socket { get; }

    public Sprite Cross { get; }

    /// <summary>A rounded dark panel that slices to any size.</summary>
    public Sprite Panel { get; }

    public Sprite Shine { get; }

    /// <summary>An opaque card a menu stands on.</summary>
    public Sprite Card { get; }

    /// <summary>A menu entry's face, and the bright face of the chosen one.</summary>
    public Sprite Entry { get; }

    public Sprite EntryChosen { get; }

    /// <summary>An arrow pointing right at the chosen entry; mirrored, it points left.</summary>
    public Sprite Marker { get; }

    public Sprite MarkerLeft { get; }

    public static RoundArt For(GameEngine engine) => engine.Services.GetOrAdd(static () => new RoundArt());

    // A round badge in the player's colour with a cream rim and a pawn's head and shoulders.
    private static void PaintBadge(PixelPainter p, Color c)
    {
        p.FillCircle(48, 48, 46, Palette.Cream);
        p.FillShadedCircle(48, 48, 40, Color.Lerp(c, Color.White, 0.35f), Color.Lerp(c, Color.Black, 0.35f));
        var figure = Color.Lerp(c, Palette.Cream, 0.75f);
        p.FillCircle(48, 36, 13, figure);
        p.Fill(PixelPainter.Box(26, 54, 44, 30, 14), figure);
        p.FillEllipse(38, 26, 12, 7, Color.White.WithAlpha(0.35f));
    }

    private static void PaintWinner(PixelPainter p, Color c)
    {
        Vector2 centre = new(128, 128);
        var points = new List<Vector2>();
        for (var k = 0; k < 10; k++)
        {
            var a = -MathF.PI / 2 + k * MathF.PI / 5;
            var r = k % 2 == 0 ? 120 : 54;
            points.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        p.FillPolygon(points, Palette.Cream);
        var inner = points.Select(v => centre + (v - centre) * 0.86f).ToList();
        p.Fill(PixelPainter.Polygon(inner), (_, y) => Color.Lerp(Color.Lerp(c, Color.White, 0.35f), Color.Lerp(c, Color.Black, 0.3f), Math.Clamp((y - 20) / 210, 0, 1)));
        p.FillCircle(128, 132, 26, Palette.Cream.WithAlpha(0.9f));
    }

    // A drawstring pouch in warm amber: where the round's marbles wait.
    private static void PaintBag(PixelPainter p)
    {
        p.Fill(PixelPainter.Ellipse(40, 50, 30, 26), (x, y) => Color.Lerp(Palette.Amber, Palette.AmberDeep, Math.Clamp((x + y - 40) / 80, 0, 1)));
        p.FillPolygon([new(28, 28), new(52, 28), new(58, 14), new(22, 14)], Palette.AmberDeep);
        p.FillRoundedRect(24, 24, 32, 7, 3.5f, Palette.Ink);
        p.FillEllipse(30, 44, 8, 11, Color.White.WithAlpha(0.3f));
    }

    private static void PaintCross(PixelPainter p)
    {
        var red = Color.FromBytes(236, 56, 64);
        Vector2 a = new(14, 14), b = new(50, 50), c = new(50, 14), d = new(14, 50);
        p.Fill((x, y) => MathF.Min(Segment(x, y, a, b), Segment(x, y, c, d)) - 8, Palette.Cream);
        p.Fill((x, y) => MathF.Min(Segment(x, y, a, b), Segment(x, y, c, d)) - 5, red);
    }

    private static float Segment(float x, float y, Vector2 a, Vector2 b)
    {
        var p = new Vector2(x, y);
        var e = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, e) / e.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + e * t);
    }

    private static void PaintShine(PixelPainter p)
    {
        p.Fill(PixelPainter.Circle(64, 64, 63), (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x, y), new Vector2(64, 64)) / 63;
            return Palette.Amber.WithAlpha(MathF.Pow(Math.Clamp(1 - d, 0, 1), 0.8f));
        });
    }
}
