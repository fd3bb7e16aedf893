using System.Numerics;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// The pictures of the round display, painted once per engine in the board's look: a glossy
/// marble per marble id, a seat badge (emblem and number) and a winner's star per player id,
/// the mystery marble a player has picked up and the socket it fills, its bag, the cross over
/// a dead character's intent, the ready shine, the halo of the one whose turn it is and a
/// rounded panel. World pictures (the cross) are at 100 px a unit, the marbles at 200.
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
        foreach (var seat in Palette.Seats)
        {
            var look = seat;
            b.Add($"player-icon-{seat.Id}", BadgePixels, BadgePixels, p => SeatBadge.Paint(p, look, BadgePixels / 2f, BadgePixels / 2f, BadgePixels / 2f - 1), 0.5f, 0.5f, 100);
            b.Add($"winner-{seat.Id}", 256, 256, p => PaintWinner(p, look), 0.5f, 0.5f, 100);
        }
        b.Add("pickup", 64, 64, BoardPainting.PaintMysteryMarble, 0.5f, 0.5f, 100);
        b.Add("bag", 80, 80, PaintBag, 0.5f, 0.5f, 100);
        b.Add("socket", 64, 64, PaintSocket, 0.5f, 0.5f, 100);
        b.Add("halo", 128, 128, PaintHalo, 0.5f, 0.5f, 100);
        b.Add("marker-left", 48, 48, p =>
        {
            p.FillPolygon([new(42, 4), new(4, 24), new(42, 44)], Palette.Cream);
            p.FillPolygon([new(37, 12), new(14, 24), new(37, 36)], Palette.AmberDeep);
        }, 0.5f, 0.5f, 100);
        b.Add("cross", 64, 64, PaintCross, 0.5f, 0.5f, 100);
        // The plate a row of planned marbles stands on, and the leader back to its character:
        // white rims, tinted by the seat, so a row reads as a card held up, not a marble lying down.
        b.Add("row-plate", 224, 92, p =>
        {
            p.FillRoundedRect(1, 1, 222, 90, 44, Color.White);
            p.FillRoundedRect(6, 6, 212, 80, 39, Color.FromBytes(40, 36, 58));
        }, 0.5f, 0.5f, 100);
        b.Add("leader", 32, 10, p => p.FillRoundedRect(0, 1, 32, 8, 4, Color.White), 0.5f, 0.5f, 100);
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
        Halo = atlas["halo"];
        Cross = atlas["cross"];
        RowPlate = atlas["row-plate"];
        Leader = atlas["leader"];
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

    /// <summary>By player id − 1: the seat's badge, its emblem with its number.</summary>
    public Sprite[] PlayerIcons { get; }

    /// <summary>The pixels across a seat badge.</summary>
    public const int BadgePixels = 112;

    /// <summary>By player id − 1.</summary>
    public Sprite[] WinScreens { get; }

    /// <summary>A mystery marble a player has taken off the board.</summary>
    public Sprite Pickup { get; }

    public Sprite Bag { get; }

    /// <summary>The empty place of a marble not yet picked up.</summary>
    public Sprite Socket { get; }

    /// <summary>A bright ring round what is happening now: the badge whose turn it is, the marble being played.</summary>
    public Sprite Halo { get; }

    public Sprite Cross { get; }

    /// <summary>What a row of planned marbles stands on; tinted by its seat.</summary>
    public Sprite RowPlate { get; }

    /// <summary>A short bar, stretched from a character to its row moved aside.</summary>
    public Sprite Leader { get; }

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

    // A hollow in the panel with a light rim: plainly empty, plainly a place for a marble.
    private static void PaintSocket(PixelPainter p)
    {
        p.FillCircle(32, 32, 29, Palette.Lilac);
        p.FillCircle(32, 32, 24.5f, Palette.NightDeep);
        p.FillEllipse(32, 37, 17, 14, Color.Lerp(Palette.NightDeep, Palette.LilacDeep, 0.35f));
    }

    private static void PaintHalo(PixelPainter p)
    {
        var c = new Vector2(64, 64);
        p.Fill(PixelPainter.Circle(64, 64, 63), (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x, y), c);
            // A hard bright ring with a soft glow either side of it.
            var ring = MathF.Abs(d - 52) - 5;
            var a = ring <= 0 ? 1 : MathF.Pow(Math.Clamp(1 - ring / 10, 0, 1), 1.5f) * 0.6f;
            return Color.Lerp(Palette.Amber, Palette.Cream, ring <= 0 ? 0.35f : 0).WithAlpha(a);
        });
    }

    // The winner's own badge, large, on a burst of gold; its number is written over it, in the
    // badge's ink, at the picture's middle a little low, where the badge keeps its number's room.
    private static void PaintWinner(PixelPainter p, SeatLook seat)
    {
        Vector2 centre = new(128, 128);
        var burst = new List<Vector2>();
        for (var k = 0; k < 32; k++)
        {
            var a = -MathF.PI / 2 + k * MathF.PI / 16;
            burst.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (k % 2 == 0 ? 126 : 100));
        }
        p.Fill(PixelPainter.Polygon(burst), (x, y) => Color.Lerp(Palette.Amber, Palette.AmberDeep, Math.Clamp((y - 10) / 236, 0, 1)));
        const float r = 96;
        var (room, _) = SeatBadge.NumberRoom(seat, 128, 128, r);
        SeatBadge.PaintBlank(p, seat, 128, 128 + WinnerNumberDrop - (room.Y - 128), r);
    }

    /// <summary>How far under the winner picture's middle its number is written, in the picture's 256 pixels.</summary>
    public const float WinnerNumberDrop = 8;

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
