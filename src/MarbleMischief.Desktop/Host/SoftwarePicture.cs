/*
 * Renders a draw list to RGBA pixels without a graphics device. Paint runs the commands in list
 * order onto a SoftwareCanvas, which draws sprites itself, while text is rasterized here glyph by
 * glyph and blended in by coverage; SavePng encodes the result. Measure and Write walk a string
 * with the same size rounding, kerning and advances, so a change to one must be made in the other
 * or measured widths stop matching painted text.
 */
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
    /// <summary>
    /// Indexed by the numeric value of the style: 0 takes regular, 1 takes bold, so the load order
    /// matters.
    /// </summary>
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
            // A character without a glyph adds no width and leaves previous alone, so its
            // neighbours are kerned as if they touched.
            if (font.GetGlyphId(rune.Value) is not { } glyph) continue;
            if (previous is { } p) width += font.GetGlyphKernAdvance(p, glyph, size);
            font.GetGlyphMetrics(glyph, size, out var advance, out _, out _, out _, out _);
            width += advance;
            previous = glyph;
        }
        // The height is one full line whatever the text, so an empty string measures zero wide but
        // not zero high.
        return new System.Numerics.Vector2(width, lineHeight);
    }

    public TextureData Paint(DrawList list, int width, int height)
    {
        var canvas = new SoftwareCanvas(width, height);
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawKind.Sprite) canvas.Draw(c);
            else if (!string.IsNullOrEmpty(c.Text)) Write(canvas, c);
        }
        var picture = new TextureData("picture", width, height);
        // The background comes in only here, once every command is on the canvas.
        canvas.ToRgba(list.Background).CopyTo(picture.Pixels, 0);
        return picture;
    }

    /// <summary>Paints the list and writes it whole to <paramref name="path"/>, or leaves the path as it was.</summary>
    public void SavePng(DrawList list, int width, int height, string path) =>
        WholeFile.Write(path, PngEncoder.Encode(Paint(list, width, height)));

    private IFontSource Font(FontStyle style) => _fonts[Math.Clamp((int)style, 0, _fonts.Length - 1)];

    /// <summary>
    /// Halves round to even, so 12.5 gives 12 and 13.5 gives 14; 0.3 would round to 0 and is raised
    /// to 1.
    /// </summary>
    private static int Size(float pixelSize) => (int)Math.Max(1, MathF.Round(pixelSize));

    // A line from its top left corner, as the window's text is placed.
    private void Write(SoftwareCanvas canvas, in DrawCommand c)
    {
        var font = Font(c.Style);
        var size = Size(c.FontSize);
        font.GetMetricsForSize(size, out var ascent, out _, out _);
        var x = MathF.Round(c.X);
        // Glyph boxes are offset from the baseline: with Y 10.4 and ascent 15 it is row 25, and a
        // glyph whose y0 is -12 starts at row 13.
        var baseline = MathF.Round(c.Y) + ascent;
        int? previous = null;
        foreach (var rune in c.Text!.EnumerateRunes())
        {
            if (font.GetGlyphId(rune.Value) is not { } glyph) continue;
            if (previous is { } p) x += font.GetGlyphKernAdvance(p, glyph, size);
            font.GetGlyphMetrics(glyph, size, out var advance, out var x0, out var y0, out var x1, out var y1);
            var (w, h) = (x1 - x0, y1 - y0);
            // A space has no box to paint but still moves x by its advance below.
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
