/*
 * Decodes the output of IconCommand.Icns and PngEncoder.Encode with StbImageSharp and compares it
 * with the pixels it was made from. One test walks the icon container entry by entry against
 * WindowIcon.Paint; the other sends a tiny hand-made texture through the encoder alone.
 */
using System.Buffers.Binary;
using System.Text;
using MarbleMischief.Art;
using MarbleMischief.Desktop.Commands;
using MarbleMischief.Engine.Rendering;
using StbImageSharp;

namespace MarbleMischief.Desktop.Tests;

public class IconFileTests
{
    [Fact]
    public void TheMacIconHoldsEverySizeAsAPngOfThePaintingAtThatSize()
    {
        var icns = IconCommand.Icns();
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var sizes = new Dictionary<string, int>();
        // The walk starts after the 8-byte file header. An entry's length counts its own 8-byte
        // header too, so the PNG ends at at + length, where the next entry begins.
        for (var at = 8; at < icns.Length;)
        {
            var kind = Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var image = ImageResult.FromMemory(icns[(at + 8)..(at + length)], ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(image.Width, image.Height);
            // The PNG holds the painting itself, pixel for pixel.
            Assert.Equal(WindowIcon.Paint(image.Width).Pixels, image.Data);
            sizes[kind] = image.Width;
            at += length;
        }
        Assert.Equal(new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024 }, sizes);
    }

    [Fact]
    public void APngKeepsSeeThroughPixelsAndOddSizes()
    {
        var texture = new TextureData("odd", 3, 2);
        // Six RGBA pixels, 3 × 2 × 4 = 24 bytes. The third is blue with alpha 0, so an encoder
        // that dropped the colour of invisible pixels would fail.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120];
        pixels.CopyTo(texture.Pixels, 0);
        var image = ImageResult.FromMemory(PngEncoder.Encode(texture), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(pixels, image.Data);
    }
}
