using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Presentation;

/// <summary>
/// A widget that pops into place each time it is switched on: it swells past its size and
/// settles, so a count going up is seen, not only there.
/// </summary>
public sealed class PopIn : Component
{
    public const float Seconds = 0.35f;
    public const float Swell = 1.8f;

    private Vector2 _size;
    private long _lastFrame = -2;
    private float _age = Seconds;

    /// <summary>How big the widget is drawn against its size, 1 at rest.</summary>
    public float Scale { get; private set; } = 1;

    protected override void Awake() => _size = GameObject.GetComponent<WidgetRect>()?.Size ?? Vector2.Zero;

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        // Active again after a frame without its per-frame call: it has just been switched on.
        if (Clock.FrameCount != _lastFrame + 1) _age = 0;
        _lastFrame = Clock.FrameCount;
        _age += Clock.DeltaTime;
        var u = Math.Clamp(_age / Seconds, 0, 1);
        Scale = 1 + (Swell - 1) * (1 - u) * (1 - u);
        if (GameObject.GetComponent<WidgetRect>() is { } rect) rect.Size = _size * Scale;
    }
}
