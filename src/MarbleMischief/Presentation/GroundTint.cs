using MarbleMischief.Board;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>
/// Tints the tiles the board's generator has laid, once, at start: made after the generator
/// on the same object, it starts after it. The rim a character sinks behind takes the tint too.
/// </summary>
public sealed class GroundTint : Component
{
    public Color Tint { get; set; } = Color.White;

    protected override void Start()
    {
        foreach (var tile in GameObject.Children)
            if (tile.GetComponent<SpriteRenderer>() is { } renderer) renderer.Color = Tint;
        foreach (var fall in Scene.FindObjectsOfType<FallView>(includeInactive: true)) fall.HoleLipColor = Tint;
    }
}
