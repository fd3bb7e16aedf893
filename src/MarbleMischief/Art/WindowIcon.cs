using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>The window's icon: an amber marble with the four player colours swirled through it.</summary>
public static class WindowIcon
{
    public const int Size = 64;

    /// <summary>The icon at <paramref name="size"/> pixels square: the window's own, or larger for an application bundle.</summary>
    public static TextureData Paint(int size = Size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var k = size / (float)Size;
        var texture = new TextureData("window-icon", size, size);
        var p = new PixelPainter(texture, 0, 0, size, size);
        BoardPainting.PaintMarble(p, Palette.AmberDeep, size);
        for (var i = 0; i < Palette.Players.Length; i++)
        {
            var a = i * MathF.PI / 2 + 0.6f;
            p.FillCircle(size / 2f + MathF.Cos(a) * 15 * k, size / 2f + MathF.Sin(a) * 15 * k, 6.5f * k, Palette.Players[i]);
        }
        p.FillEllipse(23 * k, 21 * k, 8 * k, 5 * k, Color.White.WithAlpha(0.8f));
        texture.MarkChanged();
        return texture;
    }
}
