using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Presentation;

/// <summary>
/// Lays out the planned-marble rows of every character of the level together, each drawn
/// frame, so that none piles on another or covers a badge, a hole or a marble on the board
/// (<see cref="IntentLayout"/>). Its buffers are made once: a frame's layout allocates nothing.
/// </summary>
public sealed class IntentPlacer : Component
{
    private const int MaxRows = 8;
    private const int MaxOthers = 16;
    private const int MaxBlocks = 128;

    private readonly PlannedMarbles[] _rows = new PlannedMarbles[MaxRows];
    private readonly Vector2[] _points = new Vector2[MaxRows];
    private readonly bool[] _shows = new bool[MaxRows];
    private readonly int[] _previous = new int[MaxRows];
    private readonly int[] _places = new int[MaxRows];
    private readonly Vector2[] _others = new Vector2[MaxOthers];
    private readonly GameObject[] _otherObjects = new GameObject[MaxOthers];
    private readonly WorldRect[] _blocks = new WorldRect[MaxBlocks];
    private List<MysteryMarble> _marbles = [];
    private GridManager? _grid;
    private GridGenerator? _board;

    /// <summary>Where on the board's view rows may stand: the room the HUD leaves free; set with the scene.</summary>
    public WorldRect room = new(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 4, float.MaxValue / 4);
    private int _rowCount;
    private int _otherCount;

    // Before the rows, which show themselves where they are put.
    public override int UpdateOrder => 890;

    protected override void Start()
    {
        foreach (var row in Scene.FindObjectsOfType<PlannedMarbles>(includeInactive: true))
            if (_rowCount < MaxRows) _rows[_rowCount++] = row;
        foreach (var character in Scene.FindObjectsOfType<IShownCharacter>(includeInactive: true))
            if (character is Component c && c.GameObject.GetComponent<PlannedMarbles>() is null && _otherCount < MaxOthers)
                _otherObjects[_otherCount++] = c.GameObject;
        _marbles = Scene.FindObjectsOfType<MysteryMarble>(includeInactive: true);
        _grid = Scene.FindObjectOfType<GridManager>();
        _board = Scene.FindObjectOfType<GridGenerator>();
    }

    protected override void Update()
    {
        if (!Drawn.Frames(Engine) || _rowCount == 0) return;
        var any = false;
        for (var i = 0; i < _rowCount; i++)
        {
            var row = _rows[i];
            var o = row.GameObject;
            _shows[i] = !o.IsDestroyed && o.ActiveInHierarchy && row.ShowsRow;
            _points[i] = new Vector2(o.Position.X, o.Position.Y);
            any |= _shows[i];
        }
        if (!any) return;
        for (var i = 0; i < _otherCount; i++)
        {
            var o = _otherObjects[i];
            _others[i] = o.IsDestroyed || !o.ActiveInHierarchy ? new Vector2(float.MaxValue / 4) : new Vector2(o.Position.X, o.Position.Y);
        }
        var blocks = Blocks();
        IntentLayout.Place(_points.AsSpan(0, _rowCount), _shows.AsSpan(0, _rowCount), _others.AsSpan(0, _otherCount),
            _blocks.AsSpan(0, blocks), room, _previous.AsSpan(0, _rowCount), _places.AsSpan(0, _rowCount));
        for (var i = 0; i < _rowCount; i++)
        {
            if (!_shows[i]) continue;
            _rows[i].Place = _places[i];
            _previous[i] = _places[i];
        }
    }

    // The holes of the live grid and the marbles still lying on the board.
    private int Blocks()
    {
        var n = 0;
        if (_grid is not null && _board is not null)
        {
            var cells = _grid.Live;
            for (var x = 0; x < cells.GetLength(0); x++)
                for (var y = 0; y < cells.GetLength(1); y++)
                    if (cells[x, y] == GridManager.HOLE && n < MaxBlocks)
                        _blocks[n++] = IntentLayout.HoleAt(_board.GetRealWorldPosition(new Vector2(x, y)));
        }
        foreach (var marble in _marbles)
        {
            var o = marble.GameObject;
            if (o.IsDestroyed || !o.ActiveInHierarchy || n >= MaxBlocks) continue;
            _blocks[n++] = IntentLayout.MarbleAt(new Vector2(o.Position.X, o.Position.Y));
        }
        return n;
    }
}
