using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// The scene's camera. With a <see cref="View"/> it shows that world rectangle; without one it
/// fits itself to the scene's sprites the first time the scene is drawn and keeps that view,
/// so a marble flying off the board does not make the board jump. A scene without a camera
/// is fitted to its sprites every frame.
/// </summary>
public sealed class Camera : Component
{
    public WorldRect? View { get; set; }

    /// <summary>Room around a fitted view, in world units.</summary>
    public float Margin { get; set; } = 0.5f;

    public Color Background { get; set; } = Color.FromBytes(36, 28, 54);

    /// <summary>The view fitted at the first draw, kept from then on.</summary>
    public WorldRect? FittedView { get; internal set; }
}
