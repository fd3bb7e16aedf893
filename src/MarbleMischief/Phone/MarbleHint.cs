using MarbleMischief.Characters;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Phone;

/// <summary>
/// What a marble does, in one line over the hand: shown while a finger rests on a marble (a
/// long press, which then does not move it) or the mouse hovers over one.
/// </summary>
public sealed class MarbleHint : Component
{
    /// <summary>How long a press rests before it is a long press, in seconds.</summary>
    public const float HoldSeconds = 0.45f;

    public UIManager? hand;
    public GameObject? box;
    public Label? name;
    public Label? text;

    private Marble? _held;
    private double _since;
    private bool _long;
    private List<Marble> _marbles = [];

    /// <summary>The marble whose line shows, or none.</summary>
    public Marble? Shown { get; private set; }

    protected override void Start()
    {
        _marbles = Scene.FindObjectsOfType<Marble>(includeInactive: true);
        Show(null);
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (_long)
        {
            // The finger is still down on the marble it read, until it lifts.
            foreach (var e in input.PointerEvents)
                if (e.Phase == PointerPhase.Up) (_long, _held) = (false, null);
            if (_long) return;
        }
        Marble? pressed = null;
        Marble? over = null;
        var pointer = input.PointerPosition;
        foreach (var m in _marbles)
        {
            if (!m.isOnTopRow && !m.isOnBottomRow) continue;
            if (m.Button is { IsPressed: true }) pressed = m;
            if (pointer is { } at && UiLayout.ScreenRect(m.GameObject) is { } r && r.Contains(at.X, at.Y)) over = m;
        }
        if (pressed != _held)
        {
            _held = pressed;
            _since = Clock.Time;
        }
        if (_held is not null && Clock.Time - _since >= HoldSeconds)
        {
            // Read, not played: letting go after a long press leaves the marble where it is.
            _long = true;
            _held.Button?.CancelPress();
            Show(_held);
            return;
        }
        Show(_held is null ? over : null);
    }

    private void Show(Marble? marble)
    {
        if (marble == Shown && box is not null && box.ActiveSelf == (marble is not null)) return;
        Shown = marble;
        box?.SetActive(marble is not null);
        if (marble is null) return;
        if (name is not null) name.Text = MarbleNames.Of(marble.marbleID);
        if (text is not null) text.Text = MarbleNames.Does(marble.marbleID);
    }
}
