namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// A region of an atlas, in pixels from the top left, with a pivot (0..1 from the region's
/// bottom left) and its size in world units (<see cref="PixelsPerUnit"/>). A <see cref="Border"/>
/// lets a widget stretch the middle and keep the corners (rounded panels and buttons).
/// </summary>
public sealed record Sprite(string Name, TextureData Texture, int X, int Y, int Width, int Height, float PivotX = 0.5f, float PivotY = 0.5f, float PixelsPerUnit = 100)
{
    public float WorldWidth => Width / PixelsPerUnit;

    public float WorldHeight => Height / PixelsPerUnit;

    /// <summary>Corner insets in pixels kept unscaled when a widget slices the sprite.</summary>
    public SpriteBorder Border { get; init; }

    public override string ToString() => Name;
}
