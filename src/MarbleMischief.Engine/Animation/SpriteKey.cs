using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Animation;

/// <summary>From this normalized time on, the object's sprite display shows <see cref="Sprite"/>.</summary>
public readonly record struct SpriteKey(float NormalizedTime, Sprite? Sprite);
