namespace MarbleMischief.Engine.Animation;

/// <summary>
/// An authored state machine, shared by every animator that plays it: its states by name,
/// the state an animator starts in, and transitions that may leave any state.
/// </summary>
public sealed class AnimatorController(string name)
{
    private readonly List<AnimatorState> _states = [];
    private readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state animators enter when they wake; the first added unless set.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Checked before the current state's own transitions, in order.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = [];

    public AnimatorState AddState(string stateName, float length = 0, bool loop = false)
    {
        if (_byName.ContainsKey(stateName)) throw new ArgumentException($"state \"{stateName}\" already exists", nameof(stateName));
        var state = new AnimatorState(stateName, length, loop);
        _states.Add(state);
        _byName.Add(stateName, state);
        DefaultState ??= stateName;
        return state;
    }

    public AnimatorState? FindState(string stateName) => _byName.GetValueOrDefault(stateName);

    public AnimatorTransition AddAnyStateTransition(string to, params AnimatorCondition[] conditions)
    {
        var transition = new AnimatorTransition(to);
        transition.Conditions.AddRange(conditions);
        AnyStateTransitions.Add(transition);
        return transition;
    }
}
