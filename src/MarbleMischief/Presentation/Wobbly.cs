using System.Numerics;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>
/// A decoration that drops into place: it waits a moment of its own (up to 2 s), slides
/// straight down 5 units at 4 units a second, stops exactly on its resting point and switches
/// itself off. Authored 5 units above where it belongs.
/// </summary>
public sealed class Wobbly : Component
{
    public const float Drop = 5;
    public const float Speed = 4;
    public const float LongestDelay = 2;

    public Vector3 endPos;
    public float randomActivation;
    public Wobbly? wob;

    protected override void Awake()
    {
        endPos = GameObject.Position - new Vector3(0, Drop, 0);
        // The presentation stream: how a menu settles never shifts a rule's draw.
        randomActivation = Engine.Random.Presentation.Range(0f, LongestDelay);
        wob = this;
    }

    protected override void Update()
    {
        var dt = Clock.DeltaTime;
        randomActivation -= dt;
        if (randomActivation > 0) return;
        GameObject.Position -= new Vector3(0, Speed * dt, 0);
        if (GameObject.Position.Y > endPos.Y) return;
        GameObject.Position = endPos;
        if (wob is not null) wob.Enabled = false;
    }
}
