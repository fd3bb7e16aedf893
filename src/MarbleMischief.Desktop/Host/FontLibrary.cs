using FontStashSharp;
using MarbleMischief.Engine.Rendering;
using FontStyle = MarbleMischief.Engine.Rendering.FontStyle;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// The game's typeface (Comfortaa, under the SIL Open Font License, shipped inside the
/// executable) through FontStashSharp: glyphs are rasterised at the exact pixel size asked
/// for, so text is sharp at every window size. Also measures text for the widgets.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private readonly FontSystem[] _systems;

    public FontLibrary()
    {
        _systems = [Load(Regular), Load(Bold)];
    }

    public const string Regular = "Fonts.Comfortaa-Regular.ttf";
    public const string Bold = "Fonts.Comfortaa-Bold.ttf";

    /// <summary>The bytes of one of the typefaces shipped inside the executable.</summary>
    public static byte[] Read(string resource)
    {
        using var stream = typeof(FontLibrary).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"font {resource} is not embedded");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static FontSystem Load(string resource)
    {
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
        system.AddFont(Read(resource));
        return system;
    }

    public SpriteFontBase Get(FontStyle style, float pixelSize) =>
        _systems[(int)style].GetFont(Math.Max(1, MathF.Round(pixelSize)));

    public System.Numerics.Vector2 Measure(string text, float pixelSize, FontStyle style)
    {
        var font = Get(style, pixelSize);
        var size = font.MeasureString(text);
        return new System.Numerics.Vector2(size.X, MathF.Max(size.Y, font.LineHeight));
    }

    public void Dispose()
    {
        foreach (var s in _systems) s.Dispose();
    }
}
