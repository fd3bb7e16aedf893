/*
 * Runs a ParticleEffect on a simulated clock of 0.1 s steps and checks its emission, ageing,
 * movement and random stream. Effect builds the engine with one emitter, lets the test adjust it,
 * and sets a Draw callback, since particles only advance when something draws. Tests then call
 * Play, run the engine and look at the live particles.
 */
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    private static readonly Sprite Dot = new("dot", new TextureData("p", 4, 4), 0, 0, 4, 4);

    private static (GameEngine Engine, ParticleEffect Effect) Effect(Action<ParticleEffect> setup)
    {
        ParticleEffect effect = null!;
        var engine = EngineFixture.WithScene(scene =>
        {
            effect = scene.CreateObject("sparks").AddComponent<ParticleEffect>();
            effect.Sprite = Dot;
            effect.LifetimeMin = effect.LifetimeMax = 0.45f;
            // Runs last so that a test can override the defaults above, as the falling test does
            // with its 5 s lifetime.
            setup(effect);
        }, step: 0.1);
        // A screen that draws its frames, as a window does.
        engine.Draw = _ => { };
        return (engine, effect);
    }

    [Fact]
    public void WithoutAWindowTheParticlesRest()
    {
        var (engine, effect) = Effect(e => e.EmissionRate = 10);
        engine.Draw = null;
        effect.Play();
        var burst = effect.Particles.ToArray();
        engine.RunFor(2);
        // Two seconds is over four lifetimes and would bring about twenty new particles at this
        // rate, so an unchanged list means neither ageing nor emission took place.
        Assert.Equal(burst, effect.Particles);
        Assert.True(effect.IsPlaying);
    }

    [Fact]
    public void NothingIsEmittedBeforePlay()
    {
        var (engine, effect) = Effect(e => e.EmissionRate = 10);
        engine.RunFor(1);
        Assert.False(effect.IsPlaying);
        Assert.False(effect.IsAlive);
    }

    // (what, looping, seconds run after Play, emitting, particles alive)
    public static TheoryData<string, bool, double, bool, int> Lifecycle => new()
    {
        { "the burst comes at once", false, 0, true, 8 },
        { "during the duration the stream adds to the burst", false, 0.3, true, 8 + 3 },
        { "a one-shot stops emitting after its duration, the last ones still alive", false, 1.2, false, 3 },
        { "and is empty once they have lived out", false, 2, false, 0 },
        { "a looping effect keeps a steady stream", true, 3, true, 5 },
    };

    [Theory]
    [MemberData(nameof(Lifecycle))]
    public void PlayEmitsThenRunsOut(string why, bool looping, double seconds, bool emitting, int alive)
    {
        var (engine, effect) = Effect(e =>
        {
            e.Burst = 8;
            e.EmissionRate = 10;
            e.Duration = 1;
            e.Looping = looping;
        });
        effect.Play();
        // With one particle per 0.1 s step and a 0.45 s lifetime, those emitted at 0.8, 0.9 and
        // 1.0 are left at 1.2 s, hence 3. The looping effect at 3 s keeps those from 2.6 to 3.0,
        // hence 5.
        engine.RunFor(seconds);
        Assert.True(emitting == effect.IsPlaying, $"{why}: playing {effect.IsPlaying}");
        Assert.True(alive == effect.Particles.Count, $"{why}: {effect.Particles.Count} alive");
    }

    [Theory]
    [InlineData(false, 8)]
    [InlineData(true, 0)]
    public void StopEndsEmissionAndOptionallyClears(bool clear, int aliveRightAfter)
    {
        var (engine, effect) = Effect(e =>
        {
            e.Burst = 8;
            e.EmissionRate = 50;
            e.Looping = true;
        });
        effect.Play();
        // No frame runs between Play and Stop, so the count of 8 is the burst alone, whatever the
        // emission rate.
        effect.Stop(clear);
        Assert.False(effect.IsPlaying);
        Assert.Equal(aliveRightAfter, effect.Particles.Count);
        // One second outlasts the 0.45 s lifetime, so particles that were not cleared must also be
        // gone.
        engine.RunFor(1);
        Assert.Empty(effect.Particles);
    }

    [Fact]
    public void ParticlesFallAndAreDrawnAtTheirOwnPlaces()
    {
        var (engine, effect) = Effect(e =>
        {
            e.Burst = 3;
            e.Gravity = -10;
            e.SpeedMin = e.SpeedMax = 0;
            e.LifetimeMin = e.LifetimeMax = 5;
        });
        effect.Play();
        engine.RunFor(1);
        // Falling from rest at 10 units per second squared covers about 5 units in a second; the
        // bound of 4 leaves room for the error of 0.1 s steps.
        Assert.All(effect.Particles, p => Assert.True(p.Position.Y < -4, $"fell to {p.Position.Y}"));
        // Moving the emitter later leaves live particles where they are.
        effect.GameObject.Position = new System.Numerics.Vector3(100, 0, 0);
        var drawn = new List<Drawable>();
        effect.CollectDrawables(drawn);
        Assert.Equal(3, drawn.Count);
        // The emitter now stands at X = 100, so a small X shows that the drawables use the
        // particles' own positions.
        Assert.All(drawn, d => Assert.True(d.Position.X < 1 && !d.FitsCamera));
    }

    [Fact]
    public void EffectsDrawFromTheirOwnStreamSoTheRulesStayPut()
    {
        var plain = new GameEngine(new Engine.Time.SimulatedClock());
        var expected = Enumerable.Range(0, 5).Select(_ => plain.Random.Rules.Range(0, 1000)).ToList();
        var (engine, effect) = Effect(e => e.Burst = 30);
        effect.Play();
        // Both engines must begin with the same Rules stream. If the burst of 30 took even one
        // number from it, these five draws would shift away from the plain engine's.
        Assert.Equal(expected, Enumerable.Range(0, 5).Select(_ => engine.Random.Rules.Range(0, 1000)));
    }
}
