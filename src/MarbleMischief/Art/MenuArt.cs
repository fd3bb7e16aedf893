using System.Numerics;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>
/// Every sprite of the main menu, painted by code into one atlas: isometric ground and hole
/// tiles, the four marbles, their shadow, a spark, a soft glow, the sliced panel, header and
/// keys, and the arrows that mark the key Enter takes.
/// </summary>
public sealed class MenuArt
{
    public const float PixelsPerUnit = 100;

    /// <summary>The header's sliced border in source pixels: its rounded corners lie inside it, the rest is opaque.</summary>
    public const int HeaderBorder = 36;

    private MenuArt()
    {
        var b = new AtlasBuilder("menu-art", 1024);
        // Tile: a 2 x 1 unit diamond on top, 0.3 units of side below; the pivot is the top face's centre.
        b.Add("tile", 204, 138, p => BoardPainting.PaintTile(p, Palette.Ground, Palette.GroundLight), 0.5f, 1 - 53f / 138, PixelsPerUnit);
        b.Add("tile-alt", 204, 138, p => BoardPainting.PaintTile(p, Palette.GroundLight, Color.Lerp(Palette.GroundLight, Color.White, 0.35f)), 0.5f, 1 - 53f / 138, PixelsPerUnit);
        b.Add("hole", 204, 138, BoardPainting.PaintHole, 0.5f, 1 - 53f / 138, PixelsPerUnit);
        for (var i = 0; i < Palette.Players.Length; i++)
        {
            var c = Palette.Players[i];
            b.Add($"marble-{i + 1}", 72, 72, p => BoardPainting.PaintMarble(p, c), 0.5f, 0.5f, PixelsPerUnit);
        }
        b.Add("shadow", 72, 30, p => BoardPainting.PaintShadow(p), 0.5f, 0.5f, PixelsPerUnit);
        b.Add("spark", 32, 32, PaintSpark, 0.5f, 0.5f, PixelsPerUnit);
        b.Add("glow", 128, 64, PaintGlow, 0.5f, 0.5f, 10);
        b.Add("panel", 96, 96, p => p.FillRoundedRect(2, 2, 92, 92, 36, Color.White), border: SpriteBorder.All(40));
        b.Add("header", 96, 96, PaintHeader, border: SpriteBorder.All(HeaderBorder));
        b.Add("marker", 48, 48, p => PaintMarker(p, pointsRight: true), 0.5f, 0.5f, PixelsPerUnit);
        b.Add("marker-left", 48, 48, p => PaintMarker(p, pointsRight: false), 0.5f, 0.5f, PixelsPerUnit);
        b.Add("button", 128, 128, p => PaintButton(p, Palette.Amber, Palette.AmberDeep), border: SpriteBorder.All(48));
        b.Add("button-soft", 128, 128, p => PaintButton(p, Palette.Lilac, Palette.LilacDeep), border: SpriteBorder.All(48));
        Atlas = b.Build();
    }

    public Atlas Atlas { get; }

    public Sprite this[string name] => Atlas[name];

    public static MenuArt For(GameEngine engine) => engine.Services.GetOrAdd(static () => new MenuArt());

    private static void PaintSpark(PixelPainter p)
    {
        p.Fill(PixelPainter.Circle(16, 16, 15), (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x, y), new Vector2(16, 16)) / 15;
            return Color.White.WithAlpha(MathF.Pow(Math.Clamp(1 - d, 0, 1), 1.6f));
        });
    }

    /// <summary>A wide soft oval of light that fades to nothing at its rim: the lamp over the board.</summary>
    private static void PaintGlow(PixelPainter p)
    {
        p.Fill(PixelPainter.Box(0, 0, 128, 64, 0), (x, y) =>
        {
            var dx = (x - 64f) / 64;
            var dy = (y - 32f) / 32;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            return Color.White.WithAlpha(MathF.Pow(Math.Clamp(1 - d, 0, 1), 2));
        });
    }

    /// <summary>An opaque card with a lilac rim: the board falls behind it, never across the words on it.</summary>
    private static void PaintHeader(PixelPainter p)
    {
        p.FillRoundedRect(1, 1, 94, 94, 30, Palette.LilacDeep);
        p.FillRoundedRect(4, 4, 88, 88, 27, Palette.Night, Palette.NightDeep);
    }

    /// <summary>A solid arrowhead, white so the key that wears it tints it.</summary>
    private static void PaintMarker(PixelPainter p, bool pointsRight) =>
        p.FillPolygon(pointsRight ? [new(8, 6), new(42, 24), new(8, 42)] : [new(40, 6), new(6, 24), new(40, 42)], Color.White);

    /// <summary>A key: a lip below, the face above it, so it reads as something to press.</summary>
    public static void PaintButton(PixelPainter p, Color face, Color lip)
    {
        p.FillRoundedRect(2, 10, 124, 116, 44, lip);
        p.FillRoundedRect(2, 2, 124, 112, 44, Color.Lerp(face, Color.White, 0.25f), face);
    }
}
