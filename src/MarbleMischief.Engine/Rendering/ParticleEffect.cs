using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.Rendering;

/// <summary>A burst or stream of small sprites around its object, played and stopped.</summary>
public class ParticleEffect : Component
{
    public bool IsPlaying { get; private set; }

    public bool PlayOnStart { get; set; }

    public virtual void Play() => IsPlaying = true;

    public virtual void Stop() => IsPlaying = false;

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }
}
