using System.IO.Compression;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using MarbleMischief.Engine.Files;
using MarbleMischief.Engine.Rendering;
using FontStyle = MarbleMischief.Engine.Rendering.FontStyle;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// A frame's draw list painted on the processor, for pictures made without a display: sprites
/// as the window's batch draws them, text from the game's own typeface, written out as a PNG.
/// </summary>
public sealed class SoftwarePicture : ITextMeasurer
{
    private readonly IFontSource[] _fonts;

    public SoftwarePicture()
    {
        var loader = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());
        _fonts = [loader.Load(FontLibrary.Read(FontLibrary.Regular)), loader.Load(FontLibrary.Read(FontLibrary.Bold))];
    }

    public System.Numerics.Vector2 Measure(string text, float pixelSize, FontStyle style)
    {
        var font = Font(style);
        var size = Size(pixelSize);
        font.GetMetricsForSize(size, out _, out _, out var lineHeight);
        var width = 0f;
        int? previous = null;
        foreach (var rune in text.EnumerateRunes())
        {
            if (font.GetGlyphId(rune.Value) is not { } glyph) continue;
            if (previous is { } p) width += font.GetGlyphKernAdvance(p, glyph, size);
            font.GetGlyphMetrics(glyph, size, out var advance, out _, out _, out _, out _);
            width += advance;
            previous = glyph;
        }
        return new System.Numerics.Vector2(width, lineHeight);
    }

    public byte[] Paint(DrawList list, int width, int height)
    {
        var canvas = new SoftwareCanvas(width, height);
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawKind.Sprite) canvas.Draw(c);
            else if (!string.IsNullOrEmpty(c.Text)) Write(canvas, c);
        }
        return canvas.ToRgba(list.Background);
    }

    /// <summary>Paints the list and writes it whole to <paramref name="path"/>, or leaves the path as it was.</summary>
    public void SavePng(DrawList list, int width, int height, string path) =>
        WholeFile.Write(path, Png.Encode(Paint(list, width, height), width, height));

    private IFontSource Font(FontStyle style) => _fonts[Math.Clamp((int)style, 0, _fonts.Length - 1)];

    private static int Size(float pixelSize) => (int)Math.Max(1, MathF.Round(pixelSize));

    // A line from its top left corner, as the window's text is placed.
    private void Write(SoftwareCanvas canvas, in DrawCommand c)
    {
        var font = Font(c.Style);
        var size = Size(c.FontSize);
        font.GetMetricsForSize(size, out var ascent, out _, out _);
        var x = MathF.Round(c.X);
        var baseline = MathF.Round(c.Y) + ascent;
        int? previous = null;
        foreach (var rune in c.Text!.EnumerateRunes())
        {
            if (font.GetGlyphId(rune.Value) is not { } glyph) continue;
            if (previous is { } p) x += font.GetGlyphKernAdvance(p, glyph, size);
            font.GetGlyphMetrics(glyph, size, out var advance, out var x0, out var y0, out var x1, out var y1);
            var (w, h) = (x1 - x0, y1 - y0);
            if (w > 0 && h > 0)
            {
                var coverage = new byte[w * h];
                font.RasterizeGlyphBitmap(glyph, size, coverage, 0, w, h, w);
                for (var gy = 0; gy < h; gy++)
                    for (var gx = 0; gx < w; gx++)
                        if (coverage[gy * w + gx] is var k and > 0)
                            canvas.Blend((int)x + x0 + gx, (int)baseline + y0 + gy, c.Color, k / 255f);
            }
            x += advance;
            previous = glyph;
        }
    }
}

/// <summary>The smallest PNG writer that does: eight-bit RGBA, one zlib stream, no filters.</summary>
public static class Png
{
    private static readonly uint[] Table = MakeTable();

    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream to, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        to.Write(head);
        to.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in head.AsSpan(4)) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BigEndian(tail, 0, crc ^ 0xFFFFFFFFu);
        to.Write(tail);
    }

    private static void BigEndian(byte[] into, int at, uint value)
    {
        into[at] = (byte)(value >> 24);
        into[at + 1] = (byte)(value >> 16);
        into[at + 2] = (byte)(value >> 8);
        into[at + 3] = (byte)value;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
