using System.Numerics;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.UI;

/// <summary>
/// Where a widget's object sits in its parent's rectangle, in canvas units with y down.
/// Anchors (0..1 of the parent, top left is 0,0) pin the rectangle's span: equal anchors pin a
/// point, apart they stretch with the parent. <see cref="Size"/> is added to the anchored span;
/// <see cref="Position"/> moves the pivot away from its anchored spot. An object without one
/// fills its parent's rectangle.
/// </summary>
public sealed class WidgetRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle (0..1, top left 0,0) that <see cref="Position"/> places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Pins the rectangle to a point of the parent, pivot on the same point (0,0 top left, 1,1 bottom right).</summary>
    public WidgetRect Pin(float anchorX, float anchorY, float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(anchorX, anchorY);
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
        return this;
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> on every side.</summary>
    public WidgetRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    public UiRect Resolve(UiRect parent)
    {
        var width = (AnchorMax.X - AnchorMin.X) * parent.Width + Size.X;
        var height = (AnchorMax.Y - AnchorMin.Y) * parent.Height + Size.Y;
        var pivotX = parent.X + (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X) * parent.Width + Position.X;
        var pivotY = parent.Y + (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y) * parent.Height + Position.Y;
        return new UiRect(pivotX - Pivot.X * width, pivotY - Pivot.Y * height, width, height);
    }
}
