using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Tests;

/// <summary>A component that writes what happens to it into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal = [];
    public Action<Probe>? OnAwake = null, OnStart, OnUpdate, OnDestroyed;

    private void Note(string what) => Journal.Add($"{GameObject.Name}.{what}");

    protected internal override void Awake()
    {
        Note("awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void Start()
    {
        Note("start");
        OnStart?.Invoke(this);
    }

    /// <summary>Off, per-frame calls still run <see cref="OnUpdate"/> but leave no line.</summary>
    public bool JournalUpdates = true;

    protected internal override void Update()
    {
        if (JournalUpdates) Note("update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        Note("destroy");
        OnDestroyed?.Invoke(this);
    }

    public void Ping() => Note($"ping@{Clock.Time:0.###}");

    /// <summary>Records the clock at the start and after each wait.</summary>
    public IEnumerator<Wait> Timed(string label, params Wait[] waits)
    {
        Journal.Add($"{label}@{Clock.Time:0.###}");
        foreach (var w in waits)
        {
            yield return w;
            Journal.Add($"{label}@{Clock.Time:0.###}");
        }
    }
}
