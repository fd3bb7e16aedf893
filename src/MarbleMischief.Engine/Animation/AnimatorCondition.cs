/*
 * Describes one test that a transition must pass before it fires.
 */
namespace MarbleMischief.Engine.Animation;

public readonly record struct AnimatorCondition(AnimatorConditionKind Kind, string Parameter, bool Value = true)
{
    public static AnimatorCondition Trigger(string name) => new(AnimatorConditionKind.Trigger, name);

    /// <summary>
    /// A flag never set counts as false, so testing for false holds.
    /// </summary>
    public static AnimatorCondition Bool(string name, bool value) => new(AnimatorConditionKind.Bool, name, value);
}
