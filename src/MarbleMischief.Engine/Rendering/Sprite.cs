namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// A region of an atlas, in pixels from the top left, with a pivot (0..1 from the region's
/// bottom left) and its size in world units (<see cref="PixelsPerUnit"/>).
/// </summary>
public sealed record Sprite(string Name, TextureData Texture, int X, int Y, int Width, int Height, float PivotX = 0.5f, float PivotY = 0.5f, float PixelsPerUnit = 100)
{
    public float WorldWidth => Width / PixelsPerUnit;

    public float WorldHeight => Height / PixelsPerUnit;

    public override string ToString() => Name;
}
