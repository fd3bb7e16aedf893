namespace MarbleMischief.Engine.Animation;

/// <summary>A curve over a state's normalized time (0 at entry, 1 at its length) driving one property.</summary>
public sealed record PropertyCurve(AnimatedProperty Property, AnimationCurve Curve);
