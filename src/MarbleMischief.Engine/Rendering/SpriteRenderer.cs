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

    /// <summary>
    /// Pixel rows left off the bottom of the sprite as drawn, its pivot kept on the same pixel:
    /// a part that something in front always covers need not be filled at all.
    /// </summary>
    public int TrimBottom { get; set; }

    private Sprite? _trimmedFrom;
    private int _trimmedBy;
    private Sprite? _trimmed;

    /// <summary>The sprite as it is drawn: <see cref="Sprite"/> less its trimmed rows.</summary>
    public Sprite? DrawnSprite
    {
        get
        {
            if (Sprite is not { } s || TrimBottom <= 0 || TrimBottom >= s.Height) return Sprite;
            if (!ReferenceEquals(_trimmedFrom, s) || _trimmedBy != TrimBottom)
            {
                var height = s.Height - TrimBottom;
                var pivotFromTop = (1 - s.PivotY) * s.Height;
                _trimmed = s with { Height = height, PivotY = 1 - pivotFromTop / height };
                (_trimmedFrom, _trimmedBy) = (s, TrimBottom);
            }
            return _trimmed;
        }
    }

    public void CollectDrawables(List<Drawable> into)
    {
        if (!Shown || DrawnSprite is not { } sprite) return;
        var o = GameObject;
        into.Add(new Drawable(sprite, o.Position, o.WorldRotation, o.WorldScaleX, o.WorldScaleY, Color, SortingOrder, FlipX));
    }
}
