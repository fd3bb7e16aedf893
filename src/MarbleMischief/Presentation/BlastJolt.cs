using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>On a blast's copy: the board's view jolts as it goes off.</summary>
public sealed class BlastJolt : Component
{
    public float Strength { get; set; } = 1;

    protected override void Start() => Scene.FindObjectOfType<IBoardShake>()?.Jolt(Strength);
}
