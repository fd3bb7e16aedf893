namespace MarbleMischief.Engine.Animation;

/// <summary>
/// A move to <see cref="To"/> when every condition holds and, with an exit time, once the
/// state's normalized time (counted across loops) has reached it. Exit time 1 is the
/// state's end. A transition with neither conditions nor exit time fires on the next frame.
/// </summary>
public sealed class AnimatorTransition(string to)
{
    public string To { get; } = to;

    public List<AnimatorCondition> Conditions { get; } = [];

    public float? ExitTime { get; set; }

    /// <summary>For transitions from any state: whether one may re-enter the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(AnimatorCondition condition)
    {
        Conditions.Add(condition);
        return this;
    }
}
