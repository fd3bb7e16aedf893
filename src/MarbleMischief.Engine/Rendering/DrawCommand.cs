namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// One thing the host draws, already in window pixels (y down). A sprite: a source region of a
/// texture placed so that its origin (in source pixels of the quad as drawn, mirroring already
/// applied) lands on (X, Y), scaled, then turned clockwise by Rotation radians about the origin.
/// A text: its top left at (X, Y), at FontSize pixels.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public TextureData? Texture;
    public int SourceX;
    public int SourceY;
    public int SourceWidth;
    public int SourceHeight;
    public float X;
    public float Y;
    public float OriginX;
    public float OriginY;
    public float ScaleX;
    public float ScaleY;
    public float Rotation;
    public Color Color;
    public bool FlipX;
    public bool FlipY;
    public string? Text;
    public float FontSize;
    public FontStyle Style;

    /// <summary>A sprite region stretched over a screen rectangle, unturned.</summary>
    public static DrawCommand Quad(TextureData texture, int sx, int sy, int sw, int sh, float x, float y, float width, float height, Color color) => new()
    {
        Kind = DrawKind.Sprite,
        Texture = texture,
        SourceX = sx,
        SourceY = sy,
        SourceWidth = sw,
        SourceHeight = sh,
        X = x,
        Y = y,
        ScaleX = sw == 0 ? 0 : width / sw,
        ScaleY = sh == 0 ? 0 : height / sh,
        Color = color,
    };

    public static DrawCommand TextAt(string text, float x, float y, float pixelSize, FontStyle style, Color color) => new()
    {
        Kind = DrawKind.Text,
        Text = text,
        X = x,
        Y = y,
        FontSize = pixelSize,
        Style = style,
        Color = color,
        ScaleX = 1,
        ScaleY = 1,
    };
}
