using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Skeletons;

/// <summary>
/// One sprite to draw this frame, in world units: the sprite's pivot lands at (X, Y), the
/// sprite is scaled by (ScaleX, ScaleY) — a negative factor mirrors it along that axis —
/// then turned by <see cref="Rotation"/> degrees counter-clockwise (y up), and tinted by
/// <see cref="Color"/>. Drawn by <see cref="SortingOrder"/>, then <see cref="Depth"/> as sprite
/// displays are, then <see cref="DrawOrder"/> (higher on top) within one source.
/// </summary>
public readonly record struct Drawable(
    Sprite Sprite,
    float X,
    float Y,
    float Depth,
    float Rotation,
    float ScaleX,
    float ScaleY,
    Color Color,
    int SortingOrder,
    int DrawOrder);
