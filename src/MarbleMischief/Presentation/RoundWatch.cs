using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>
/// Follows the round for the display: which slot is being played, whose turn it is (from the
/// moment its intent shows until the next player's does), and who has played in the slot
/// already. It hears the rules' events, and hearing one costs nothing.
/// </summary>
public sealed class RoundWatch : Component, IRuleEvents
{
    private const int Seats = 4;

    private readonly int[] _lastRound = new int[Seats + 1];
    private readonly int[] _lastSlot = new int[Seats + 1];
    private RuleEvents? _events;
    private readonly List<(SetIntent Intent, int Player)> _intents = [];

    /// <summary>The player id whose turn it is; 0 outside the players' turns (a rat steps, the round opens or ends).</summary>
    public int Acting { get; private set; }

    /// <summary>The marble slot being played, 0 to 2; −1 outside the slots.</summary>
    public int Slot => _events?.Slot ?? -1;

    public int Round => _events?.Round ?? 0;

    /// <summary>True when <paramref name="playerId"/>'s marble of <paramref name="slot"/> in this round has begun.</summary>
    public bool HasPlayed(int playerId, int slot) =>
        playerId is >= 1 and <= Seats && _lastRound[playerId] == Round && Round > 0 && _lastSlot[playerId] >= slot;

    protected override void Start()
    {
        _events = RuleEvents.In(Scene);
        _events?.Listen(this);
        foreach (var intent in Scene.FindObjectsOfType<SetIntent>(includeInactive: true))
            if (intent.GameObject.Parent?.GetComponent<IShownPlayer>() is { } player) _intents.Add((intent, player.PlayerNumber));
    }

    protected override void OnDestroy() => _events?.StopListening(this);

    public void Report(in RuleEvent e)
    {
        if (e.Kind == RuleEventKind.Play && !e.Actor.IsRat)
        {
            Acting = e.Actor.Id;
            if (e.Actor.Id is >= 1 and <= Seats)
            {
                _lastRound[e.Actor.Id] = e.Round;
                _lastSlot[e.Actor.Id] = e.Slot;
            }
        }
        else if (e.Kind == RuleEventKind.RatStep)
        {
            Acting = 0;
        }
    }

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        // A player's turn begins as its intent shows, a beat before its marble plays.
        foreach (var (intent, player) in _intents)
            if (!intent.IsDestroyed && intent.IsShowing) Acting = player;
        if (Slot < 0) Acting = 0;
    }
}
