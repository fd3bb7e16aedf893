namespace MarbleMischief.Engine.Animation;

/// <summary>
/// A key of a curve: its time, value and the slopes (value per second) on its two sides. An
/// infinite slope on either side of a segment holds the left key's value across it: a step.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0);
