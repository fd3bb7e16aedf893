using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>
/// Grows a flash or a ring from one size to another and fades it out over its lifetime, easing
/// out, so a one-sprite effect reads as a burst rather than a stamp. Holds at nothing after.
/// </summary>
public sealed class EffectFade : Component
{
    private SpriteRenderer? _renderer;
    private Color _color;
    private float _age;

    public float Duration { get; set; } = 0.4f;

    public float StartScale { get; set; } = 0.4f;

    public float EndScale { get; set; } = 1.2f;

    protected override void Start()
    {
        _renderer = GameObject.GetComponent<SpriteRenderer>();
        _color = _renderer?.Color ?? Color.White;
        Apply();
    }

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        _age += Clock.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var t = Duration > 0 ? Math.Clamp(_age / Duration, 0, 1) : 1;
        var eased = 1 - (1 - t) * (1 - t);
        var scale = StartScale + (EndScale - StartScale) * eased;
        GameObject.ScaleX = scale;
        GameObject.ScaleY = scale;
        if (_renderer is null) return;
        _renderer.Color = _color.WithAlpha(_color.A * (1 - t));
        _renderer.Shown = t < 1;
    }
}
