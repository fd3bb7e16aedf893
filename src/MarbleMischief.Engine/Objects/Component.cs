using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Objects;

/// <summary>
/// A behaviour attached to an object. The engine calls <see cref="Awake"/> (the first step),
/// <see cref="Start"/>, <see cref="Update"/> once a frame while enabled and its object is
/// active, and <see cref="OnDestroy"/>. A fault in any of them is logged and ends only that call.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    internal ComponentState State;
    internal long CreationIndex;
    internal int SequenceEpoch;
    internal int InvokeEpoch;

    // Whether this component was due its per-frame call (enabled, started, its object active in
    // the hierarchy) when its scene last counted a change to any of those: the per-frame pass
    // asks again only after a change.
    private int _liveSeen = -1;
    private bool _live;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Scene Scene => GameObject.Scene;

    public GameEngine Engine => GameObject.Scene.Engine;

    public Log Log => Engine.Log;

    public FrameClock Clock => Engine.Clock;

    /// <summary>Switched off, a component gets no per-frame calls; its sequences go on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _gameObject?.Scene.LiveChanged();
        }
    }

    /// <summary>True once destroyed (or marked for destruction at the end of the frame).</summary>
    public bool IsDestroyed => State >= ComponentState.Destroying;

    /// <summary>Per-frame calls run by ascending order, then by creation. Most components keep 0.</summary>
    public virtual int UpdateOrder => 0;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal GameObject Owner => _gameObject!;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool IsLiveAt(int liveVersion) => _liveSeen == liveVersion ? _live : Relive(liveVersion);

    private bool Relive(int liveVersion)
    {
        _live = _enabled && State == ComponentState.Started && Owner.ActiveInHierarchy;
        _liveSeen = liveVersion;
        return _live;
    }

    protected internal virtual void Awake() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a timed sequence owned by this component: it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Engine.Sequences.Start(this, routine);

    /// <summary>
    /// Starts a timed sequence owned by this component whose handle is not wanted: it runs as
    /// <see cref="StartSequence"/> runs it, on a sequence object that is used again once it ends,
    /// so a sequence started often makes nothing new.
    /// </summary>
    public void LaunchSequence(IEnumerator<Wait> routine) => Engine.Sequences.Launch(this, routine);

    /// <summary>Ends every sequence of this component; a running one ends at its next wait.</summary>
    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Calls the public or private method <paramref name="methodName"/> (no parameters) after a delay.</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.Sequences.Invoke(this, methodName, delaySeconds);

    /// <summary>Cancels this component's pending delayed calls.</summary>
    public void CancelInvoke() => Engine.Sequences.CancelInvokes(this);

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name ?? "(detached)"}";
}

internal enum ComponentState : byte
{
    Created,
    Awoken,
    Started,
    Destroying,
    Destroyed,
}
