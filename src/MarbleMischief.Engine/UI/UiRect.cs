namespace MarbleMischief.Engine.UI;

/// <summary>A rectangle with its top left at (X, Y), y down: canvas units or window pixels.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public float CenterX => X + Width / 2;

    public float CenterY => Y + Height / 2;

    /// <summary>Left and top edges inside, right and bottom outside, so neighbours never share a pixel.</summary>
    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Bottom;

    public UiRect Scaled(float by) => new(X * by, Y * by, Width * by, Height * by);
}
