namespace MarbleMischief.Engine.Animation;

public enum AnimatorConditionKind
{
    /// <summary>Holds while the trigger is set; the transition that fires consumes it.</summary>
    Trigger,

    /// <summary>Holds while the flag has the given value (an unset flag is false).</summary>
    Bool,
}
