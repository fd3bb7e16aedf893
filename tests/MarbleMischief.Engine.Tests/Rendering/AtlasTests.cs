/*
 * Checks the sprite atlas and the painter that draws into it. AtlasBuilder takes named regions
 * with a size and a paint callback, and Build returns one texture with the sprites in the order
 * they were added. PixelPainter draws in the coordinates of its own region, so the tests read the
 * texture's pixels back to see where the paint really landed and that nothing spilled over.
 */
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Tests.Rendering;

public class AtlasTests
{
    [Fact]
    public void RegionsArePackedApartAndPaintedWhereTheySay()
    {
        var colors = new[] { Color.Red, Color.Green, Color.Blue, Color.Yellow, Color.Cyan };
        // The widths add up to 551, so the regions cannot all lie side by side in 256 pixels. The
        // widest needs 250 + 2 × 2 = 254 with its gutters and just fits.
        var sizes = new[] { (30, 10), (200, 90), (64, 64), (250, 20), (7, 120) };
        var b = new AtlasBuilder("t", 256, gutter: 2);
        for (var i = 0; i < sizes.Length; i++)
        {
            // A copy made in the loop, because a callback that read colors[i] when run after the
            // loop would find i at 5, past the end of the array.
            var c = colors[i];
            b.Add($"r{i}", sizes[i].Item1, sizes[i].Item2, p => p.Clear(c));
        }
        var atlas = b.Build();
        Assert.Equal(256, atlas.Texture.Width);
        Assert.True(int.IsPow2(atlas.Texture.Height));
        var sprites = atlas.Sprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            Assert.Equal($"r{i}", s.Name);
            Assert.Equal(sizes[i], (s.Width, s.Height));
            Assert.True(s.X >= 2 && s.Y >= 2 && s.X + s.Width + 2 <= 256 && s.Y + s.Height + 2 <= atlas.Texture.Height, $"{s.Name} with its gutter lies inside");
            // Its corners, and the gutter just outside them, carry its colour.
            Assert.Equal(colors[i], atlas.Texture.GetPixel(s.X, s.Y));
            Assert.Equal(colors[i], atlas.Texture.GetPixel(s.X + s.Width - 1, s.Y + s.Height - 1));
            // The gutter repeats the sprite's edge colour, so sampling slightly outside a sprite
            // does not pick up a neighbour.
            Assert.Equal(colors[i], atlas.Texture.GetPixel(s.X - 2, s.Y - 2));
            Assert.Equal(colors[i], atlas.Texture.GetPixel(s.X + s.Width + 1, s.Y + s.Height + 1));
            for (var j = 0; j < i; j++)
            {
                var o = sprites[j];
                // The 4 is two gutters of 2, one for each sprite; being clear on one side is
                // enough.
                var apart = s.X + s.Width + 4 <= o.X || o.X + o.Width + 4 <= s.X || s.Y + s.Height + 4 <= o.Y || o.Y + o.Height + 4 <= s.Y;
                Assert.True(apart, $"{s.Name} and {o.Name} with gutters overlap");
            }
        }
    }

    [Fact]
    public void ASpriteWiderThanTheAtlasOrANameTwiceIsRefused()
    {
        var b = new AtlasBuilder("t", 64);
        // 61 pixels alone would fit into 64, so the refusal shows that the gutter counts towards
        // the width. It comes from Add, before any Build.
        Assert.Throws<ArgumentException>(() => b.Add("wide", 61, 4, _ => { }));
        b.Add("a", 4, 4, _ => { });
        Assert.Throws<ArgumentException>(() => b.Add("a", 4, 4, _ => { }));
    }

    [Fact]
    public void ShapesAreSmoothAtTheirEdge()
    {
        var t = new TextureData("c", 32, 32);
        // The radius is not a whole number, so the rim crosses pixels instead of falling between
        // them.
        new PixelPainter(t, 0, 0, 32, 32).FillCircle(16, 16, 10.3f, Color.White);
        Assert.Equal(1, t.GetPixel(16, 16).A);
        Assert.Equal(0, t.GetPixel(1, 1).A);
        // Somewhere on the rim a pixel is partly covered: the edge is blended, not stepped.
        var rim = Enumerable.Range(0, 32).Select(x => t.GetPixel(x, 16).A).Where(a => a is > 0.05f and < 0.95f);
        Assert.NotEmpty(rim);
    }

    [Fact]
    public void AShapePaintedWithinABoxLandsWhereItWouldWithoutItAndNoFurther()
    {
        // A painter of a region at (8, 4) of the texture, as the atlas gives one, and a box of it nested twice.
        var whole = new TextureData("w", 48, 40);
        var boxed = new TextureData("b", 48, 40);
        new PixelPainter(whole, 8, 4, 32, 32).FillCircle(20, 14, 6, Color.White);
        var outer = new PixelPainter(boxed, 8, 4, 32, 32).Within(10, 6, 20, 20);
        // Both boxes are given in the region's coordinates, not relative to each other. The inner
        // one spans 13 to 27 across and 7 to 21 down, while the circle spans 14 to 26 and 8 to 20,
        // so its soft edge fits inside.
        outer.Within(13, 7, 14, 14).FillCircle(20, 14, 6, Color.White);
        for (var y = 0; y < 40; y++)
            for (var x = 0; x < 48; x++)
                Assert.Equal(whole.GetPixel(x, y).A, boxed.GetPixel(x, y).A);
        // A box clipped to a corner paints only there.
        var clipped = new TextureData("c", 48, 40);
        // The box runs from −5 to 7, which leaves pixels 0 to 6 of the region. With the region at
        // (8, 4), the last painted corner is (14, 10), and (15, 11) stays empty. The pixel at (7,
        // 3) lies before the region and shows that the negative start does not leak out.
        new PixelPainter(clipped, 8, 4, 32, 32).Within(-5, -5, 12, 12).FillRect(0, 0, 32, 32, Color.White);
        Assert.Equal(1, clipped.GetPixel(8 + 6, 4 + 6).A);
        Assert.Equal(0, clipped.GetPixel(8 + 7, 4 + 7).A);
        Assert.Equal(0, clipped.GetPixel(7, 3).A);
    }
}
