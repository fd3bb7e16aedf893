using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.UI;

/// <summary>
/// The root of a widget tree, laid out against a reference resolution. The whole reference
/// rectangle always fits the window (one uniform scale); on a window of another shape the
/// canvas grows along the spare side, so stretched anchors reach the window's edges and
/// pinned widgets keep their size. Canvases draw over the world, by sorting order.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1920;

    public float ReferenceHeight { get; set; } = 1080;

    public int SortingOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale
    {
        get
        {
            var screen = ScreenSize.For(Engine);
            return MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight);
        }
    }

    /// <summary>The canvas's own rectangle in canvas units: at least the reference size.</summary>
    public UiRect Rect
    {
        get
        {
            var screen = ScreenSize.For(Engine);
            var s = Scale;
            return s <= 0 ? new UiRect(0, 0, ReferenceWidth, ReferenceHeight) : new UiRect(0, 0, screen.Width / s, screen.Height / s);
        }
    }

    protected internal override void Awake() => WidgetSystem.For(Engine);
}
