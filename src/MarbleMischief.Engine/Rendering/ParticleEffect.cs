using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Randomness;

namespace MarbleMischief.Engine.Rendering;

/// <summary>
/// A burst or stream of small sprites around its object, simulated on the frame clock. Play
/// emits the burst and starts the stream; Stop ends emission and lets the live particles run
/// out (or clears them). A non-looping effect stops emitting by itself after its duration.
/// Particles live in the world: moving the object later does not drag them along. Draws come
/// from the engine's "particles" random stream, so effects never shift the rules' draws.
/// </summary>
public class ParticleEffect : Component, IDrawableSource
{
    private readonly List<Particle> _particles = [];
    private double _emitted;
    private float _elapsed;

    public Sprite? Sprite { get; set; }

    /// <summary>True from Play until Stop, or until a non-looping effect's duration has run out.</summary>
    public bool IsPlaying { get; private set; }

    public bool PlayOnStart { get; set; }

    public bool Looping { get; set; }

    /// <summary>Seconds of emission per play.</summary>
    public float Duration { get; set; } = 1;

    /// <summary>Particles emitted at once by Play.</summary>
    public int Burst { get; set; } = 12;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; }

    public int MaxParticles { get; set; } = 200;

    public float LifetimeMin { get; set; } = 0.5f;

    public float LifetimeMax { get; set; } = 1f;

    public float SpeedMin { get; set; } = 1f;

    public float SpeedMax { get; set; } = 3f;

    /// <summary>Direction of emission in degrees (0 = right, 90 = up) and the spread either side.</summary>
    public float Direction { get; set; } = 90;

    public float Spread { get; set; } = 180;

    /// <summary>World units per second squared; negative pulls down.</summary>
    public float Gravity { get; set; } = -6;

    public float StartSize { get; set; } = 1;

    public float EndSize { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Degrees per second either way, drawn per particle.</summary>
    public float SpinMax { get; set; }

    public int SortingOrder { get; set; } = 10;

    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Whether any particle is still alive (after Stop, the last ones fade out).</summary>
    public bool IsAlive => _particles.Count > 0;

    private RandomStream Rng => Engine.Random.Stream("particles");

    public virtual void Play()
    {
        IsPlaying = true;
        _elapsed = 0;
        _emitted = 0;
        for (var i = 0; i < Burst; i++) Emit();
    }

    public virtual void Stop() => Stop(clear: false);

    public void Stop(bool clear)
    {
        IsPlaying = false;
        if (clear) _particles.Clear();
    }

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    // Particles move for a screen that draws its frames; a match without a window never sees them.
    protected internal override void Update()
    {
        if (Engine.Draw is null) return;
        Simulate(Clock.DeltaTime);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the frame's time in play).</summary>
    public void Simulate(float dt)
    {
        if (_particles.Count > 0)
        {
            var write = 0;
            var gravity = Gravity * dt;
            // In place, by reference: a particle is copied only when an earlier one has died.
            var live = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_particles);
            for (var i = 0; i < live.Length; i++)
            {
                ref var p = ref live[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime) continue;
                p.Velocity.Y += gravity;
                p.Position += p.Velocity * dt;
                p.Rotation += p.Spin * dt;
                if (write != i) live[write] = p;
                write++;
            }
            // Compacting in place keeps the survivors in emission order, so their draw order holds.
            _particles.RemoveRange(write, _particles.Count - write);
        }

        if (!IsPlaying) return;
        _elapsed += dt;
        if (EmissionRate > 0)
        {
            var due = (double)Math.Min(_elapsed, Looping ? float.MaxValue : Duration) * EmissionRate;
            while (_emitted + 1 <= due)
            {
                _emitted++;
                Emit();
            }
        }
        if (!Looping && _elapsed >= Duration) IsPlaying = false;
    }

    private void Emit()
    {
        if (_particles.Count >= MaxParticles) return;
        var rng = Rng;
        var angle = (Direction + rng.Range(-Spread, Spread)) * MathF.PI / 180;
        var speed = rng.Range(SpeedMin, SpeedMax);
        var origin = GameObject.Position;
        _particles.Add(new Particle
        {
            Position = new Vector2(origin.X, origin.Y),
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Lifetime = rng.Range(LifetimeMin, LifetimeMax),
            Spin = SpinMax == 0 ? 0 : rng.Range(-SpinMax, SpinMax),
            Size = rng.Range(0.75f, 1.25f),
        });
    }

    public void CollectDrawables(List<Drawable> into)
    {
        if (Sprite is null) return;
        foreach (var p in _particles)
        {
            var t = p.Lifetime > 0 ? p.Age / p.Lifetime : 1;
            var size = p.Size * (StartSize + (EndSize - StartSize) * t);
            into.Add(new Drawable(Sprite, new Vector3(p.Position, 0), p.Rotation, size, size, Color.Lerp(StartColor, EndColor, t), SortingOrder) { FitsCamera = false });
        }
    }
}
