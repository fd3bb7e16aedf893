using System.Numerics;

namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// One sprite to draw in the world this frame: what a sprite display, a particle or a skeleton
/// part hands to the draw list. Rotation is in degrees, counter-clockwise; a negative scale mirrors.
/// </summary>
public readonly record struct Drawable(
    Sprite Sprite,
    Vector3 Position,
    float Rotation = 0,
    float ScaleX = 1,
    float ScaleY = 1,
    Color? Tint = null,
    int SortingOrder = 0,
    bool FlipX = false)
{
    public Color Color => Tint ?? Color.White;

    /// <summary>
    /// The world y the draw order sorts by, when it is not the sprite's own: the parts of one
    /// skeleton all sort by their root's, so a character never interleaves with itself.
    /// </summary>
    public float? SortY { get; init; }

    /// <summary>Whether the camera's fit to the scene counts this sprite (particles do not, so the view holds still).</summary>
    public bool FitsCamera { get; init; } = true;
}
