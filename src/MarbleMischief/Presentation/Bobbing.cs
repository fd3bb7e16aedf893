using System.Numerics;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>Floats its object up and down around where it started, each one on its own beat.</summary>
public sealed class Bobbing : Component
{
    private Vector3 _home;
    private float _phase;

    public float Height { get; set; } = 0.08f;

    public float Speed { get; set; } = 2.2f;

    /// <summary>Where the object rests at the bottom of its beat (its local position at start).</summary>
    public Vector3 Home => _home;

    protected override void Start()
    {
        _home = GameObject.LocalPosition;
        // The presentation stream, so a menu's decoration never shifts a rule's draw.
        _phase = Engine.Random.Presentation.Range(0f, MathF.Tau);
    }

    protected override void Update()
    {
        var lift = Height * (0.5f + 0.5f * MathF.Sin((float)Clock.Time * Speed + _phase));
        GameObject.LocalPosition = _home + new Vector3(0, lift, 0);
    }
}
