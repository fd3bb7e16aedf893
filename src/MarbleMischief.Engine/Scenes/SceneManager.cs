namespace MarbleMischief.Engine.Scenes;

/// <summary>
/// The build list and the active scene. A load asked for during a frame takes effect after
/// that frame. When two loads are asked for before one takes effect, the first one stands and
/// the later ones are refused with a log line: a load that is pending has been decided.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly List<SceneDefinition> _buildList = [];
    private int? _pending;

    internal SceneManager(GameEngine engine) => _engine = engine;

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    public Scene? ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene?.Name ?? "";

    /// <summary>Build position of the active scene; -1 before the first load.</summary>
    public int ActiveScenePosition => ActiveScene?.BuildIndex ?? -1;

    public bool IsLoadPending => _pending is not null;

    /// <summary>Build position of the pending load, if any.</summary>
    public int? PendingPosition => _pending;

    /// <summary>Raised after a scene's two creation passes, before its first frame.</summary>
    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloading;

    /// <summary>Adds a scene at the next build position and returns that position.</summary>
    public int Add(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (_buildList.Any(d => d.Name == name)) throw new ArgumentException($"scene {name} is already in the build list");
        _buildList.Add(new SceneDefinition(name, build));
        return _buildList.Count - 1;
    }

    public int PositionOf(string name) => _buildList.FindIndex(d => d.Name == name);

    public bool LoadScene(string name)
    {
        var position = PositionOf(name);
        if (position < 0)
        {
            _engine.Log.Error($"no scene named \"{name}\" in the build list");
            return false;
        }
        return Request(position);
    }

    public bool LoadScene(int position)
    {
        if (position < 0 || position >= _buildList.Count)
        {
            _engine.Log.Error($"no scene at build position {position}");
            return false;
        }
        return Request(position);
    }

    private bool Request(int position)
    {
        if (_pending is { } already)
        {
            _engine.Log.Info($"scene load of \"{_buildList[position].Name}\" refused: \"{_buildList[already].Name}\" is already pending");
            return false;
        }
        _pending = position;
        return true;
    }

    /// <summary>Loads at once; for hosts and tests, outside a frame.</summary>
    public void LoadNow(string name)
    {
        var position = PositionOf(name);
        if (position < 0) throw new ArgumentException($"no scene named \"{name}\" in the build list", nameof(name));
        LoadNow(position);
    }

    public void LoadNow(int position)
    {
        if (_engine.InFrame) throw new InvalidOperationException("a scene loads at once only between frames");
        if (position < 0 || position >= _buildList.Count) throw new ArgumentOutOfRangeException(nameof(position));
        _pending = null;
        Switch(position);
    }

    internal void ApplyPending()
    {
        if (_pending is not { } position) return;
        _pending = null;
        Switch(position);
    }

    private void Switch(int position)
    {
        var old = ActiveScene;
        if (old is not null)
        {
            SceneUnloading?.Invoke(old);
            old.Unload();
            _engine.Sequences.Purge();
        }
        var definition = _buildList[position];
        var scene = new Scene(_engine, definition.Name, position, _engine.UpdateCache);
        ActiveScene = scene;
        try
        {
            definition.Build(scene);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"scene \"{definition.Name}\" failed to build: {e}");
            throw;
        }
        scene.RunCreationPasses();
        SceneLoaded?.Invoke(scene);
    }
}
