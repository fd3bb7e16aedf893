using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: named triggers, boolean flags,
/// and playing a state by name. Stepped once a frame after the game's own per-frame calls,
/// so a trigger set in a per-frame call shows in that same frame. Each step: the state's
/// time runs on (not in the frame the state was entered), at most one transition fires,
/// then the state poses the object. A trigger stays set until a transition that tests it
/// fires, which consumes it. Without a controller the animator only records what it is told.
/// </summary>
public class Animator : Component
{
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimatorState? _state;
    private float _time;
    private long _enteredFrame = -1;
    private bool _awake;
    private float _restScaleX = 1, _restScaleY = 1;
    private Vector2 _appliedOffset;
    private float _appliedRotation;

    public AnimatorController? Controller { get; set; }

    public string CurrentState { get; protected set; } = "";

    /// <summary>Seconds the current state has run (scaled by the speeds).</summary>
    public float StateTime => _time;

    /// <summary>The current state's time over its length: wrapped when it loops, held at 1 when it does not.</summary>
    public float NormalizedTime => Normalize(_state, _time);

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Raised with the state's name whenever a state is entered (by transition or by <see cref="Play"/>).</summary>
    public event Action<string>? StateEntered;

    public override int UpdateOrder => 1000;

    public virtual void SetTrigger(string name) => _triggers.Add(name);

    public virtual void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public virtual void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public bool IsInState(string stateName) => CurrentState == stateName;

    /// <summary>Jumps to the state at its start. An unknown name is logged and changes nothing.</summary>
    public virtual void Play(string stateName)
    {
        if (Controller is null)
        {
            CurrentState = stateName;
            return;
        }
        var state = Controller.FindState(stateName);
        if (state is null)
        {
            Log.Error($"{GameObject.Name}: animator {Controller.Name} has no state \"{stateName}\"");
            return;
        }
        Enter(state);
        if (_awake) Pose();
    }

    protected internal override void Awake()
    {
        _restScaleX = GameObject.ScaleX;
        _restScaleY = GameObject.ScaleY;
        _awake = true;
        if (_state is null && Controller?.DefaultState is { } first)
        {
            var state = Controller.FindState(first);
            if (state is not null) Enter(state);
        }
        if (_state is not null) Pose();
    }

    protected internal override void Update()
    {
        if (_state is null)
        {
            if (Controller?.DefaultState is not { } first || Controller.FindState(first) is not { } state) return;
            Enter(state);
        }
        else if (_enteredFrame != Clock.FrameCount)
        {
            _time += Clock.DeltaTime * Speed * _state.Speed;
        }
        if (FindTransition() is { } transition)
        {
            // The state being left shows where it got to first, so a shrink that ends at 0 stays at 0.
            Pose();
            Fire(transition);
        }
        Pose();
    }

    private AnimatorTransition? FindTransition()
    {
        var controller = Controller;
        var current = _state;
        if (controller is null || current is null) return null;
        foreach (var t in controller.AnyStateTransitions)
        {
            if (t.To == current.Name && !t.CanTransitionToSelf) continue;
            if (Holds(t, current) && Reachable(t)) return t;
        }
        foreach (var t in current.Transitions)
            if (Holds(t, current) && Reachable(t)) return t;
        return null;
    }

    private bool Reachable(AnimatorTransition t)
    {
        if (Controller!.FindState(t.To) is not null) return true;
        Log.Error($"{GameObject.Name}: animator {Controller.Name} has no state \"{t.To}\"");
        return false;
    }

    private bool Holds(AnimatorTransition t, AnimatorState from)
    {
        foreach (var c in t.Conditions)
        {
            var ok = c.Kind == AnimatorConditionKind.Trigger ? _triggers.Contains(c.Parameter) : GetBool(c.Parameter) == c.Value;
            if (!ok) return false;
        }
        if (t.ExitTime is { } exit)
        {
            // A state with no length never reaches its end.
            if (from.Length <= 0 || _time / from.Length < exit) return false;
        }
        return true;
    }

    private void Fire(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.Kind == AnimatorConditionKind.Trigger) _triggers.Remove(c.Parameter);
        Enter(Controller!.FindState(t.To)!);
    }

    private void Enter(AnimatorState state)
    {
        _state = state;
        _time = 0;
        _enteredFrame = Clock.FrameCount;
        CurrentState = state.Name;
        StateEntered?.Invoke(state.Name);
    }

    private void Pose()
    {
        var state = _state;
        if (state is null) return;
        var nt = Normalize(state, _time);
        var obj = GameObject;
        Vector2 offset = default;
        float rotation = 0;
        var renderer = obj.GetComponent<SpriteRenderer>();
        var color = renderer?.Color ?? Color.White;
        var colorTouched = false;
        foreach (var pc in state.Curves)
        {
            var v = pc.Curve.Evaluate(nt);
            switch (pc.Property)
            {
                case AnimatedProperty.PositionX: offset.X = v; break;
                case AnimatedProperty.PositionY: offset.Y = v; break;
                case AnimatedProperty.Rotation: rotation = v; break;
                case AnimatedProperty.ScaleX: obj.ScaleX = _restScaleX * v; break;
                case AnimatedProperty.ScaleY: obj.ScaleY = _restScaleY * v; break;
                case AnimatedProperty.ColorR: color = color with { R = v }; colorTouched = true; break;
                case AnimatedProperty.ColorG: color = color with { G = v }; colorTouched = true; break;
                case AnimatedProperty.ColorB: color = color with { B = v }; colorTouched = true; break;
                case AnimatedProperty.ColorA: color = color with { A = v }; colorTouched = true; break;
            }
        }
        // Offsets are moved by their change only, so whatever else moves the object keeps its
        // effect, and a state without a position curve brings the object back to rest.
        if (offset != _appliedOffset)
        {
            var d = offset - _appliedOffset;
            obj.LocalPosition += new Vector3(d.X, d.Y, 0);
            _appliedOffset = offset;
        }
        if (rotation != _appliedRotation)
        {
            obj.Rotation += rotation - _appliedRotation;
            _appliedRotation = rotation;
        }
        if (renderer is not null)
        {
            if (colorTouched) renderer.Color = color;
            if (state.Sprites.Count > 0) renderer.Sprite = SpriteAt(state.Sprites, nt);
        }
        state.Driver?.Invoke(new AnimatorFrame(this, obj, _time, nt));
    }

    private static Sprite? SpriteAt(IReadOnlyList<SpriteKey> keys, float nt)
    {
        var chosen = keys[0].Sprite;
        for (var i = 0; i < keys.Count && keys[i].NormalizedTime <= nt; i++) chosen = keys[i].Sprite;
        return chosen;
    }

    private static float Normalize(AnimatorState? state, float time)
    {
        if (state is null || state.Length <= 0) return 0;
        var n = time / state.Length;
        if (!state.Loop) return Math.Min(n, 1);
        return n - MathF.Floor(n);
    }
}
