namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// Draws a frame's sprite commands on the processor as the window's sprite batch does:
/// bilinear samples of premultiplied texels, tinted, blended over what is there. Coverage is
/// kept apart from colour, so what was drawn can be told from the ground it was drawn on.
/// </summary>
public sealed class SoftwareCanvas
{
    private readonly float[] _r, _g, _b, _a;

    public SoftwareCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
        _a = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>How much of pixel (x, y) has been drawn on, 0 to 1.</summary>
    public float Coverage(int x, int y) => _a[y * Width + x];

    /// <summary>The pixel as seen over <paramref name="ground"/> (straight colour, sRGB).</summary>
    public Color Over(int x, int y, Color ground)
    {
        var i = y * Width + x;
        var keep = 1 - _a[i];
        return new Color(_r[i] + ground.R * keep, _g[i] + ground.G * keep, _b[i] + ground.B * keep);
    }

    /// <summary>Lays <paramref name="color"/> over pixel (x, y) with the given coverage (a glyph's, say); off the canvas, nothing.</summary>
    public void Blend(int x, int y, Color color, float coverage)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        var a = Math.Clamp(coverage * color.A, 0, 1);
        var i = y * Width + x;
        var keep = 1 - a;
        _r[i] = color.R * a + _r[i] * keep;
        _g[i] = color.G * a + _g[i] * keep;
        _b[i] = color.B * a + _b[i] * keep;
        _a[i] = a + _a[i] * keep;
    }

    /// <summary>The canvas over <paramref name="ground"/>, four bytes a pixel (red, green, blue, alpha), row by row.</summary>
    public byte[] ToRgba(Color ground)
    {
        var bytes = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var c = Over(x, y, ground);
                var i = (y * Width + x) * 4;
                bytes[i] = (byte)MathF.Round(Math.Clamp(c.R, 0, 1) * 255);
                bytes[i + 1] = (byte)MathF.Round(Math.Clamp(c.G, 0, 1) * 255);
                bytes[i + 2] = (byte)MathF.Round(Math.Clamp(c.B, 0, 1) * 255);
                bytes[i + 3] = 255;
            }
        return bytes;
    }

    public void Draw(in DrawCommand c)
    {
        if (c.Kind != DrawKind.Sprite || c.Texture is null || c.ScaleX == 0 || c.ScaleY == 0) return;
        var (cos, sin) = (MathF.Cos(c.Rotation), MathF.Sin(c.Rotation));
        // The quad's corners on the screen bound the pixels to visit.
        var (minX, minY, maxX, maxY) = Bounds(c);
        var tint = c.Color;
        for (var y = Math.Max(0, (int)minY); y <= Math.Min(Height - 1, (int)maxY); y++)
            for (var x = Math.Max(0, (int)minX); x <= Math.Min(Width - 1, (int)maxX); x++)
            {
                // Back from the pixel's centre into the quad, then into the texture.
                var dx = x + 0.5f - c.X;
                var dy = y + 0.5f - c.Y;
                var qx = (dx * cos + dy * sin) / c.ScaleX + c.OriginX;
                var qy = (-dx * sin + dy * cos) / c.ScaleY + c.OriginY;
                if (qx < 0 || qy < 0 || qx >= c.SourceWidth || qy >= c.SourceHeight) continue;
                var u = c.FlipX ? c.SourceWidth - qx : qx;
                var v = c.FlipY ? c.SourceHeight - qy : qy;
                var (r, g, b, a) = Sample(c.Texture, c.SourceX, c.SourceY, c.SourceWidth, c.SourceHeight, u, v);
                var ta = Math.Clamp(tint.A, 0, 1);
                r *= tint.R * ta;
                g *= tint.G * ta;
                b *= tint.B * ta;
                a *= ta;
                var i = y * Width + x;
                var keep = 1 - a;
                _r[i] = r + _r[i] * keep;
                _g[i] = g + _g[i] * keep;
                _b[i] = b + _b[i] * keep;
                _a[i] = a + _a[i] * keep;
            }
    }

    /// <summary>The screen rectangle a sprite command's quad fills.</summary>
    public static (float MinX, float MinY, float MaxX, float MaxY) Bounds(in DrawCommand c)
    {
        var (cos, sin) = (MathF.Cos(c.Rotation), MathF.Sin(c.Rotation));
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (qx, qy) in new[] { (0f, 0f), (c.SourceWidth, 0f), (0f, c.SourceHeight), (c.SourceWidth, (float)c.SourceHeight) })
        {
            var lx = (qx - c.OriginX) * c.ScaleX;
            var ly = (qy - c.OriginY) * c.ScaleY;
            var sx = c.X + lx * cos - ly * sin;
            var sy = c.Y + lx * sin + ly * cos;
            (minX, minY, maxX, maxY) = (MathF.Min(minX, sx), MathF.Min(minY, sy), MathF.Max(maxX, sx), MathF.Max(maxY, sy));
        }
        return (minX, minY, maxX, maxY);
    }

    // Bilinear, clamped to the region, on premultiplied texels.
    private static (float R, float G, float B, float A) Sample(TextureData t, int x0, int y0, int w, int h, float u, float v)
    {
        var fx = u - 0.5f;
        var fy = v - 0.5f;
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        var tx = fx - ix;
        var ty = fy - iy;
        float r = 0, g = 0, b = 0, a = 0;
        foreach (var (ox, oy, wgt) in new[] { (0, 0, (1 - tx) * (1 - ty)), (1, 0, tx * (1 - ty)), (0, 1, (1 - tx) * ty), (1, 1, tx * ty) })
        {
            var px = x0 + Math.Clamp(ix + ox, 0, w - 1);
            var py = y0 + Math.Clamp(iy + oy, 0, h - 1);
            var c = t.GetPixel(px, py);
            r += c.R * c.A * wgt;
            g += c.G * c.A * wgt;
            b += c.B * c.A * wgt;
            a += c.A * wgt;
        }
        return (r, g, b, a);
    }
}
