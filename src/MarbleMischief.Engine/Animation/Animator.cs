using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Engine.Animation;

/// <summary>
/// An animator state machine: named triggers, boolean flags, and playing a state by name.
/// (The states and their transitions are filled in by the animation layer.)
/// </summary>
public class Animator : Component
{
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public string CurrentState { get; protected set; } = "";

    public virtual void SetTrigger(string name) => _triggers.Add(name);

    public virtual void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public virtual void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public virtual void Play(string stateName) => CurrentState = stateName;
}
