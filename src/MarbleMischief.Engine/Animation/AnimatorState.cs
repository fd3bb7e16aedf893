using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Animation;

/// <summary>
/// A state of an animator: an optional length in seconds (0: no end, normalized time stays 0),
/// looping or held at its end, with curves, sprite keys and a driver that pose the object
/// over the state's normalized time, and the transitions that leave it.
/// </summary>
public sealed class AnimatorState(string name, float length = 0, bool loop = false)
{
    private readonly List<SpriteKey> _sprites = [];

    public string Name { get; } = name;

    public float Length { get; set; } = length;

    public bool Loop { get; set; } = loop;

    /// <summary>How fast the state's time runs; combines with the animator's speed.</summary>
    public float Speed { get; set; } = 1;

    public List<PropertyCurve> Curves { get; } = [];

    /// <summary>Sprite keys by normalized time, kept sorted.</summary>
    public IReadOnlyList<SpriteKey> Sprites => _sprites;

    /// <summary>Called every frame the state is posed, after its curves.</summary>
    public Action<AnimatorFrame>? Driver { get; set; }

    public List<AnimatorTransition> Transitions { get; } = [];

    public AnimatorState Curve(AnimatedProperty property, AnimationCurve curve)
    {
        Curves.Add(new PropertyCurve(property, curve));
        return this;
    }

    public AnimatorState Sprite(float normalizedTime, Sprite? sprite)
    {
        var key = new SpriteKey(normalizedTime, sprite);
        var at = _sprites.FindLastIndex(k => k.NormalizedTime <= normalizedTime) + 1;
        _sprites.Insert(at, key);
        return this;
    }

    public AnimatorState Drive(Action<AnimatorFrame> driver)
    {
        Driver = driver;
        return this;
    }

    public AnimatorState OnTrigger(string trigger, string to)
    {
        Transitions.Add(new AnimatorTransition(to).When(AnimatorCondition.Trigger(trigger)));
        return this;
    }

    public AnimatorState OnBool(string flag, bool value, string to)
    {
        Transitions.Add(new AnimatorTransition(to).When(AnimatorCondition.Bool(flag, value)));
        return this;
    }

    /// <summary>Leaves for <paramref name="to"/> once the state has run its length (the first pass of a loop).</summary>
    public AnimatorState OnEnd(string to)
    {
        Transitions.Add(new AnimatorTransition(to) { ExitTime = 1 });
        return this;
    }

    public AnimatorState Transition(AnimatorTransition transition)
    {
        Transitions.Add(transition);
        return this;
    }
}
