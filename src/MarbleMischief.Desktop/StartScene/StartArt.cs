using System.Numerics;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Desktop.StartScene;

/// <summary>
/// Every sprite of the start scene, painted by code into one atlas: isometric ground and hole
/// tiles, the four marbles, their shadow, a spark, and the sliced panel, field and button.
/// </summary>
internal sealed class StartArt
{
    public const float PixelsPerUnit = 100;

    private StartArt()
    {
        var b = new AtlasBuilder("start-art", 1024);
        // Tile: a 2 x 1 unit diamond on top, 0.3 units of side below; the pivot is the top face's centre.
        b.Add("tile", 204, 138, p => PaintTile(p, StartPalette.Ground, StartPalette.GroundLight), 0.5f, 1 - 53f / 138, PixelsPerUnit);
        b.Add("tile-alt", 204, 138, p => PaintTile(p, StartPalette.GroundLight, Color.Lerp(StartPalette.GroundLight, Color.White, 0.35f)), 0.5f, 1 - 53f / 138, PixelsPerUnit);
        b.Add("hole", 204, 138, PaintHole, 0.5f, 1 - 53f / 138, PixelsPerUnit);
        for (var i = 0; i < StartPalette.Players.Length; i++)
        {
            var c = StartPalette.Players[i];
            b.Add($"marble-{i + 1}", 72, 72, p => PaintMarble(p, c), 0.5f, 0.5f, PixelsPerUnit);
        }
        b.Add("shadow", 72, 30, p => p.FillEllipse(36, 15, 33, 12, Color.Black.WithAlpha(0.32f)), 0.5f, 0.5f, PixelsPerUnit);
        b.Add("spark", 32, 32, PaintSpark, 0.5f, 0.5f, PixelsPerUnit);
        b.Add("panel", 96, 96, p => p.FillRoundedRect(2, 2, 92, 92, 36, Color.White), border: SpriteBorder.All(40));
        b.Add("field", 64, 64, p => p.FillRoundedRect(2, 2, 60, 60, 18, Color.White), border: SpriteBorder.All(24));
        b.Add("button", 128, 128, PaintButton, border: SpriteBorder.All(48));
        Atlas = b.Build();
    }

    public Atlas Atlas { get; }

    public Sprite this[string name] => Atlas[name];

    public static StartArt For(GameEngine engine) => engine.Services.GetOrAdd(static () => new StartArt());

    private static void PaintTile(PixelPainter p, Color top, Color light)
    {
        Vector2 t = new(102, 3), r = new(201, 53), bt = new(102, 103), l = new(3, 53);
        var depth = new Vector2(0, 32);
        p.FillPolygon([l, bt, bt + depth, l + depth], StartPalette.GroundLeft);
        p.FillPolygon([bt, r, r + depth, bt + depth], StartPalette.GroundRight);
        p.FillPolygon([t, r, bt, l], top);
        // A lighter rim along the two far edges gives the top a soft bevel.
        p.FillPolygon([t, r, r + new Vector2(-12, 0), t + new Vector2(0, 6), l + new Vector2(12, 0), l], light);
        p.FillPolygon([t + new Vector2(0, 6), r + new Vector2(-12, 0), bt + new Vector2(0, -6), l + new Vector2(12, 0)], top);
    }

    private static void PaintHole(PixelPainter p)
    {
        PaintTile(p, StartPalette.Ground, StartPalette.GroundLight);
        p.FillEllipse(102, 55, 62, 30, StartPalette.Hole);
        p.FillEllipse(102, 60, 50, 21, Color.FromBytes(12, 8, 20));
    }

    private static void PaintMarble(PixelPainter p, Color c)
    {
        var light = Color.Lerp(c, Color.White, 0.45f);
        var dark = Color.Lerp(c, Color.Black, 0.45f);
        p.FillShadedCircle(36, 36, 32, light, dark);
        p.StrokeCircle(36, 36, 31.5f, 2, Color.Lerp(c, Color.Black, 0.6f).WithAlpha(0.6f));
        p.FillEllipse(25, 23, 10, 6.5f, Color.White.WithAlpha(0.75f));
        p.FillCircle(46, 48, 4, Color.White.WithAlpha(0.25f));
    }

    private static void PaintSpark(PixelPainter p)
    {
        p.Fill(PixelPainter.Circle(16, 16, 15), (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x, y), new Vector2(16, 16)) / 15;
            return Color.White.WithAlpha(MathF.Pow(Math.Clamp(1 - d, 0, 1), 1.6f));
        });
    }

    private static void PaintButton(PixelPainter p)
    {
        // A lip below, the face above it: reads as a key that can be pressed.
        p.FillRoundedRect(2, 10, 124, 116, 44, StartPalette.AmberDeep);
        p.FillRoundedRect(2, 2, 124, 112, 44, Color.Lerp(StartPalette.Amber, Color.White, 0.25f), StartPalette.Amber);
    }
}
