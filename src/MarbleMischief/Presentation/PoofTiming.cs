using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Presentation;

/// <summary>
/// Sets off a death's poof where the rules put it: at once, or, for a fall into a hole, once
/// the character has sunk into it, with puffs short enough to end within the poof's time.
/// </summary>
public sealed class PoofTiming : Component
{
    private float _delay;

    protected override void Awake()
    {
        if (!Engine.Services.GetOrAdd(static () => new HoleFallCue()).TryTake(Clock.FrameCount, out var delay)) return;
        _delay = delay;
        if (GameObject.GetComponent<ParticleEffect>() is { } puffs)
        {
            puffs.LifetimeMin = Math.Min(puffs.LifetimeMin, 0.35f);
            puffs.LifetimeMax = Math.Min(puffs.LifetimeMax, 0.5f);
        }
    }

    protected override void Start()
    {
        if (_delay > 0) StartSequence(Later());
        else GameObject.GetComponent<ParticleEffect>()?.Play();
    }

    private IEnumerator<Wait> Later()
    {
        yield return Wait.Seconds(_delay);
        GameObject.GetComponent<ParticleEffect>()?.Play();
    }
}
