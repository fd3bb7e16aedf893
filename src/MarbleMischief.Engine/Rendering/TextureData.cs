namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// An image painted by code: RGBA bytes, row by row from the top. The host uploads it to the
/// GPU once; <see cref="Version"/> grows when the pixels change.
/// </summary>
public sealed class TextureData
{
    public TextureData(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name;
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    private readonly byte[] _pixels;
    private Action<TextureData>? _paint;

    /// <summary>The RGBA bytes; a deferred painting runs on first access.</summary>
    public byte[] Pixels
    {
        get
        {
            EnsurePainted();
            return _pixels;
        }
    }

    /// <summary>
    /// Paints the pixels when they are first read rather than now: a headless match, which
    /// never draws, never pays for painting its art.
    /// </summary>
    public void PaintLater(Action<TextureData> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        EnsurePainted();
        _paint = paint;
        MarkChanged();
    }

    public bool IsPainted => _paint is null;

    private void EnsurePainted()
    {
        if (_paint is not { } paint) return;
        _paint = null;
        paint(this);
    }

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        EnsurePainted();
        var i = (y * Width + x) * 4;
        _pixels[i] = ToByte(c.R);
        _pixels[i + 1] = ToByte(c.G);
        _pixels[i + 2] = ToByte(c.B);
        _pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        EnsurePainted();
        var i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
