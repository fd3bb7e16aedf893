using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>
/// A shadow that stays on the ground where its owner (the parent) lay, and fades as the owner
/// is carried away: a picked-up marble leaves its shadow on the cell, thinning as it flies.
/// </summary>
public sealed class GroundShadow : Component
{
    private SpriteRenderer? _renderer;
    private Vector3 _home;
    private Vector3 _ownerHome;
    private float _alpha;

    /// <summary>How far the owner travels before its shadow is gone, in world units.</summary>
    public float FadeDistance { get; set; } = 1.2f;

    // After every mover of the frame, so the shadow is put back after its owner moved it.
    public override int UpdateOrder => 900;

    protected override void Start()
    {
        _renderer = GameObject.GetComponent<SpriteRenderer>();
        _home = GameObject.Position;
        _ownerHome = GameObject.Parent?.Position ?? _home;
        _alpha = _renderer?.Color.A ?? 1;
    }

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        if (GameObject.Parent is not { } owner) return;
        GameObject.Position = _home;
        if (_renderer is null) return;
        var gone = Vector2.Distance(new Vector2(owner.Position.X, owner.Position.Y), new Vector2(_ownerHome.X, _ownerHome.Y)) / FadeDistance;
        _renderer.Color = _renderer.Color.WithAlpha(_alpha * Math.Clamp(1 - gone, 0, 1));
    }
}
