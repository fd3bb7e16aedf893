using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.Rendering;

/// <summary>Shows a sprite at its object's world position. Drawn by sorting order, then by depth.</summary>
public sealed class SpriteRenderer : Component, IDrawableSource
{
    public Sprite? Sprite { get; set; }

    /// <summary>Whether the sprite is drawn (the display's own flag, apart from the object's).</summary>
    public bool Shown { get; set; } = true;

    public int SortingOrder { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public void CollectDrawables(List<Drawable> into)
    {
        if (!Shown || Sprite is null) return;
        var o = GameObject;
        into.Add(new Drawable(Sprite, o.Position, o.WorldRotation, o.WorldScaleX, o.WorldScaleY, Color, SortingOrder, FlipX));
    }
}
