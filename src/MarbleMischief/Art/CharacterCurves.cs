using MarbleMischief.Engine.Animation;

namespace MarbleMischief.Art;

/// <summary>
/// The authored curves of a character's handler. Rates read as the share of the remaining way
/// covered per frame at 60 frames per second.
/// </summary>
public static class CharacterCurves
{
    /// <summary>A jump lands in 0.2 s, well inside a 0.5 s beat; it starts gently and closes in fast.</summary>
    public static readonly AnimationCurve JumpProgress = new(new Keyframe(0, 0.2f), new Keyframe(0.2f, 0.45f));

    /// <summary>A marble flies for 0.6 s, slow off the board and quick at the end to catch its player.</summary>
    public static readonly AnimationCurve MarbleTravelProgress = new(new Keyframe(0, 0.04f), new Keyframe(0.6f, 0.35f));

    /// <summary>Over the flight's normalised time: the arc above the player that the marble aims for.</summary>
    public static readonly AnimationCurve MarbleTravelHeight = new(new Keyframe(0, 1), new Keyframe(0.4f, 2.5f), new Keyframe(1, 0));

    /// <summary>A respawned character drops from 6 units onto its cell in 0.4 s, gathering speed.</summary>
    public static readonly AnimationCurve FallHeight = new(new Keyframe(0, 6, 0, 0), new Keyframe(0.4f, 0, -30, -30));
}
