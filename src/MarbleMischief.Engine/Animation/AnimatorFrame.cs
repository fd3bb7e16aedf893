using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.Animation;

/// <summary>What a state's driver sees each frame: seconds since the state began and its normalized time.</summary>
public readonly record struct AnimatorFrame(Animator Animator, GameObject Target, float Time, float NormalizedTime);
