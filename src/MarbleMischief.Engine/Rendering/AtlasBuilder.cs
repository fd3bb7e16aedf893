/*
 * Gathers paint requests through Add, then Build fixes where each region lies and returns the
 * atlas with its pixels still unpainted. Painting is left to a callback on the texture, which runs
 * each request's painter inside its own region and then Extrude to fill the gutter around it.
 * Requests stay in the list after Build, so building again packs them into a new texture.
 */
namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// Packs sprites painted by code into one texture: tallest first into shelves, each region
/// with a gutter around it that repeats its edge pixels, so filtering at a scaled edge never
/// picks up a neighbour.
/// </summary>
public sealed class AtlasBuilder(string name, int width = 1024, int gutter = 2)
{
    private sealed record Request(int Order, string Name, int Width, int Height, Action<PixelPainter> Paint, float PivotX, float PivotY, float PixelsPerUnit, SpriteBorder Border);

    private readonly List<Request> _requests = [];

    public const int MaxHeight = 4096;

    public AtlasBuilder Add(string spriteName, int w, int h, Action<PixelPainter> paint, float pivotX = 0.5f, float pivotY = 0.5f, float pixelsPerUnit = 100, SpriteBorder border = default)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"{spriteName}: size must be positive");
        if (w + 2 * gutter > width) throw new ArgumentException($"{spriteName} is wider than the atlas", nameof(w));
        if (_requests.Any(r => r.Name == spriteName)) throw new ArgumentException($"{spriteName} is already in the atlas", nameof(spriteName));
        // Order is the request's index in the list; Build uses it to store places in sorted order
        // and read them back in the order added.
        _requests.Add(new Request(_requests.Count, spriteName, w, h, paint, pivotX, pivotY, pixelsPerUnit, border));
        return this;
    }

    public Atlas Build()
    {
        var placed = new (int X, int Y)[_requests.Count];
        var order = _requests.OrderByDescending(r => r.Height).ThenBy(r => r.Order).ToList();
        int x = 0, y = 0, shelf = 0;
        foreach (var r in order)
        {
            var w = r.Width + 2 * gutter;
            var h = r.Height + 2 * gutter;
            // With width 128 and gutter 2, a 64x64 sprite takes 68 columns and lands at (2, 2); an
            // 8x8 one then fits beside it at (70, 2).
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            placed[r.Order] = (x + gutter, y + gutter);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        // At least one row, so an empty builder still gives a texture; the height then doubles up
        // to a power of two, 68 rows becoming 128.
        var needed = Math.Max(y + shelf, 1);
        var height = 1;
        while (height < needed) height *= 2;
        if (height > MaxHeight) throw new InvalidOperationException($"atlas {name} needs {needed} rows, more than {MaxHeight}");

        var texture = new TextureData(name, width, height);
        var sprites = new List<Sprite>(_requests.Count);
        foreach (var r in _requests)
        {
            var (px, py) = placed[r.Order];
            sprites.Add(new Sprite(r.Name, texture, px, py, r.Width, r.Height, r.PivotX, r.PivotY, r.PixelsPerUnit) { Border = r.Border });
        }
        // Regions are fixed now; the pixels are painted when something first reads them.
        var requests = _requests.ToArray();
        // The callback reads a copy of the requests, so an Add after Build cannot bring in one
        // that has no entry in placed.
        texture.PaintLater(t =>
        {
            foreach (var r in requests)
            {
                var (px, py) = placed[r.Order];
                r.Paint(new PixelPainter(t, px, py, r.Width, r.Height));
                // Must follow Paint, since it copies the edge pixels just painted.
                Extrude(t, px, py, r.Width, r.Height);
            }
        });
        return new Atlas(texture, sprites);
    }

    private void Extrude(TextureData t, int x0, int y0, int w, int h)
    {
        for (var g = 1; g <= gutter; g++)
        {
            // Each pass reaches g past both ends, so the corners are filled too: for w = 8 and g =
            // 2, x runs from -2 to 9 and is clamped to 0 to 7.
            for (var x = -g; x < w + g; x++)
            {
                var sx = Math.Clamp(x, 0, w - 1);
                t.SetPixel(x0 + x, y0 - g, t.GetPixel(x0 + sx, y0));
                t.SetPixel(x0 + x, y0 + h - 1 + g, t.GetPixel(x0 + sx, y0 + h - 1));
            }
            for (var y = -g; y < h + g; y++)
            {
                var sy = Math.Clamp(y, 0, h - 1);
                t.SetPixel(x0 - g, y0 + y, t.GetPixel(x0, y0 + sy));
                t.SetPixel(x0 + w - 1 + g, y0 + y, t.GetPixel(x0 + w - 1, y0 + sy));
            }
        }
    }
}
