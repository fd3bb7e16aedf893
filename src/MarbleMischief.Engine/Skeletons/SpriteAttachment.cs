using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Skeletons;

/// <summary>
/// A sprite hung on a slot's bone: its pivot sits at (X, Y) in the bone's space, turned by
/// <see cref="Rotation"/> degrees and scaled.
/// </summary>
public sealed record SpriteAttachment(string Name, Sprite Sprite, float X = 0, float Y = 0, float Rotation = 0, float ScaleX = 1, float ScaleY = 1)
{
    public Color Color { get; init; } = Color.White;
}
