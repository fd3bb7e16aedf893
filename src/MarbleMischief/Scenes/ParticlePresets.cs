using MarbleMischief.Art;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Scenes;

/// <summary>
/// How one particle effect of the board looks and moves. What a row leaves out keeps the
/// effect's own default, so a row reads as what sets it apart.
/// </summary>
public sealed record ParticlePreset(
    Func<BoardArt, Sprite> Sprite,
    bool? PlayOnStart = null,
    bool? Looping = null,
    float? Duration = null,
    int? Burst = null,
    float? EmissionRate = null,
    float? LifetimeMin = null,
    float? LifetimeMax = null,
    float? SpeedMin = null,
    float? SpeedMax = null,
    float? Direction = null,
    float? Spread = null,
    float? Gravity = null,
    float? StartSize = null,
    float? EndSize = null,
    float? SpinMax = null,
    Color? StartColor = null,
    Color? EndColor = null)
{
    /// <summary>Every effect of the board is drawn over what stands on it.</summary>
    public int SortingOrder { get; init; } = BoardTemplates.EffectOrder;

    /// <summary>Gives <paramref name="effect"/> this look, with its sprite from <paramref name="art"/>.</summary>
    public ParticleEffect Apply(ParticleEffect effect, BoardArt art)
    {
        effect.Sprite = Sprite(art);
        if (PlayOnStart is { } playOnStart) effect.PlayOnStart = playOnStart;
        if (Looping is { } looping) effect.Looping = looping;
        if (Duration is { } duration) effect.Duration = duration;
        if (Burst is { } burst) effect.Burst = burst;
        if (EmissionRate is { } emissionRate) effect.EmissionRate = emissionRate;
        if (LifetimeMin is { } lifetimeMin) effect.LifetimeMin = lifetimeMin;
        if (LifetimeMax is { } lifetimeMax) effect.LifetimeMax = lifetimeMax;
        if (SpeedMin is { } speedMin) effect.SpeedMin = speedMin;
        if (SpeedMax is { } speedMax) effect.SpeedMax = speedMax;
        if (Direction is { } direction) effect.Direction = direction;
        if (Spread is { } spread) effect.Spread = spread;
        if (Gravity is { } gravity) effect.Gravity = gravity;
        if (StartSize is { } startSize) effect.StartSize = startSize;
        if (EndSize is { } endSize) effect.EndSize = endSize;
        if (SpinMax is { } spinMax) effect.SpinMax = spinMax;
        if (StartColor is { } startColor) effect.StartColor = startColor;
        if (EndColor is { } endColor) effect.EndColor = endColor;
        effect.SortingOrder = SortingOrder;
        return effect;
    }
}

/// <summary>The board's particle effects, one row each.</summary>
public static class ParticlePresets
{
    /// <summary>A flying marble's trail of amber stars.</summary>
    public static readonly ParticlePreset Glitter = new(static a => a.Star,
        Looping: true, Burst: 4, EmissionRate: 24, LifetimeMin: 0.25f, LifetimeMax: 0.5f,
        SpeedMin: 0.2f, SpeedMax: 0.8f, Gravity: -0.5f, StartSize: 0.5f, EndSize: 0,
        StartColor: Palette.Amber, EndColor: Palette.Cream.WithAlpha(0));

    /// <summary>At rest a marble twinkles now and then, so the prizes catch the eye across a room.</summary>
    public static readonly ParticlePreset Twinkle = new(static a => a.Star,
        PlayOnStart: true, Looping: true, Burst: 2, EmissionRate: 6, LifetimeMin: 0.35f, LifetimeMax: 0.6f,
        SpeedMin: 0.15f, SpeedMax: 0.45f, Gravity: 0, StartSize: 0.9f, EndSize: 0, SpinMax: 90,
        StartColor: Color.Lerp(Palette.Amber, Color.White, 0.7f), EndColor: Palette.Amber.WithAlpha(0));

    /// <summary>A bump at the board's edge: a spray of sparks.</summary>
    public static readonly ParticlePreset Sparks = new(static a => a.Spark,
        PlayOnStart: true, Burst: 14, Duration: 0.05f, LifetimeMin: 0.18f, LifetimeMax: 0.32f,
        SpeedMin: 2, SpeedMax: 4, Gravity: -8, StartSize: 0.8f, EndSize: 0.1f,
        StartColor: Palette.Amber, EndColor: Palette.AmberDeep.WithAlpha(0));

    /// <summary>The heart of a blast, rolling up.</summary>
    public static readonly ParticlePreset Fireball = new(static a => a.Puff,
        PlayOnStart: true, Burst: 8, Duration: 0.05f, LifetimeMin: 0.3f, LifetimeMax: 0.55f,
        SpeedMin: 0.6f, SpeedMax: 1.8f, Direction: 90, Spread: 80, Gravity: 1.5f,
        StartSize: 1f, EndSize: 1.4f, SpinMax: 120,
        StartColor: Color.FromBytes(255, 214, 90), EndColor: Color.FromBytes(226, 60, 30).WithAlpha(0));

    /// <summary>Clods of the board flung up by a blast.</summary>
    public static readonly ParticlePreset Debris = new(static a => a.Chip,
        PlayOnStart: true, Burst: 14, Duration: 0.05f, LifetimeMin: 0.55f, LifetimeMax: 0.9f,
        SpeedMin: 3f, SpeedMax: 5.5f, Direction: 90, Spread: 60, Gravity: -14,
        StartSize: 1.3f, EndSize: 0.8f, SpinMax: 540,
        StartColor: Color.White, EndColor: Color.White.WithAlpha(0));

    /// <summary>Embers of a blast.</summary>
    public static readonly ParticlePreset Embers = new(static a => a.Spark,
        PlayOnStart: true, Burst: 16, Duration: 0.05f, LifetimeMin: 0.35f, LifetimeMax: 0.7f,
        SpeedMin: 1.5f, SpeedMax: 3.5f, Direction: 90, Spread: 70, Gravity: -7,
        StartSize: 1, EndSize: 0.15f,
        StartColor: Color.Lerp(Palette.Amber, Color.White, 0.3f), EndColor: Palette.AmberDeep.WithAlpha(0));

    /// <summary>The smoke a blast leaves.</summary>
    public static readonly ParticlePreset Smoke = new(static a => a.Puff,
        PlayOnStart: true, Burst: 4, Duration: 0.05f, LifetimeMin: 0.8f, LifetimeMax: 1.3f,
        SpeedMin: 0.3f, SpeedMax: 0.8f, Direction: 90, Spread: 60, Gravity: 0.4f,
        StartSize: 0.8f, EndSize: 1.4f,
        StartColor: Color.FromBytes(96, 84, 116).WithAlpha(0.8f), EndColor: Color.FromBytes(60, 50, 80).WithAlpha(0));

    /// <summary>A character leaving the board: cloud puffs swelling out and thinning away. Set off by its timing, not on start.</summary>
    public static readonly ParticlePreset DeathPuffs = new(static a => a.Puff,
        Burst: 10, Duration: 0.05f, LifetimeMin: 0.45f, LifetimeMax: 0.8f, SpeedMin: 1, SpeedMax: 2,
        Gravity: 0.6f, StartSize: 0.8f, EndSize: 1.3f, SpinMax: 90,
        StartColor: Palette.Cream, EndColor: Palette.Lilac.WithAlpha(0));

    /// <summary>A character landing back on its start: a few low puffs of dust.</summary>
    public static readonly ParticlePreset Dust = new(static a => a.Puff,
        PlayOnStart: true, Burst: 8, Duration: 0.05f, LifetimeMin: 0.3f, LifetimeMax: 0.5f,
        SpeedMin: 1f, SpeedMax: 1.8f, Direction: 90, Spread: 85, Gravity: -1,
        StartSize: 0.45f, EndSize: 0.8f,
        StartColor: Palette.Cream.WithAlpha(0.9f), EndColor: Palette.Lilac.WithAlpha(0));

    /// <summary>The jump's vanishing and reappearing: a twinkle of stars.</summary>
    public static readonly ParticlePreset BlinkStars = new(static a => a.Star,
        PlayOnStart: true, Burst: 10, Duration: 0.05f, LifetimeMin: 0.3f, LifetimeMax: 0.6f,
        SpeedMin: 0.6f, SpeedMax: 1.6f, Gravity: 0, StartSize: 1.1f, EndSize: 0, SpinMax: 180,
        StartColor: Palette.Cream, EndColor: Palette.Lilac.WithAlpha(0));
}
