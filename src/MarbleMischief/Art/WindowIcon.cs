/*
 * Paints a new texture on each call, back to front: marble, then player dots, then the translucent
 * highlight over both.
 */
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Art;

/// <summary>The window's icon: an amber marble with the four player colours swirled through it.</summary>
public static class WindowIcon
{
    public const int Size = 64;

    public static TextureData Paint()
    {
        var texture = new TextureData("window-icon", Size, Size);
        var p = new PixelPainter(texture, 0, 0, Size, Size);
        BoardPainting.PaintMarble(p, Palette.AmberDeep, Size);
        for (var k = 0; k < Palette.Players.Length; k++)
        {
            // Quarter turns from 0.6 rad give 0.6, 2.17, 3.74 and 5.31 for k = 0 to 3; a fifth
            // colour would cover the first.
            var a = k * MathF.PI / 2 + 0.6f;
            p.FillCircle(Size / 2f + MathF.Cos(a) * 15, Size / 2f + MathF.Sin(a) * 15, 6.5f, Palette.Players[k]);
        }
        p.FillEllipse(23, 21, 8, 5, Color.White.WithAlpha(0.8f));
        texture.MarkChanged();
        return texture;
    }
}
