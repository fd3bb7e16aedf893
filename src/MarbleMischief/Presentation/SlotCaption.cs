using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>
/// The caption of the marble being played, or of the rat stepping: the most telling thing it
/// has done so far. A push or a fall is not talked over by the steps around it, and the steps
/// of one walk add up ("Purple walks 2"). A player's turn begins as its intent shows, a beat
/// before its marble plays: from then on the caption says whose turn it is, not what the turn
/// before did. Kept in a buffer of its own; hearing an event costs nothing.
/// </summary>
public sealed class SlotCaption : Component, IRuleEvents
{
    private readonly char[] _text = new char[Captions.MaxLength];
    private RuleEvents? _events;
    private RoundWatch? _watch;
    private int _weight;
    private int _walked;
    private int _turn;

    public ReadOnlySpan<char> Text => _text.AsSpan(0, Length);

    public int Length { get; private set; }

    /// <summary>What the caption is about, and who: the HUD puts the emblem beside it.</summary>
    public RuleEventKind Kind { get; private set; }

    public EventActor Actor { get; private set; }

    public int Round { get; private set; }

    public int Slot { get; private set; } = -1;

    // After the round watch has seen whose intent shows, before the strip reads the caption.
    public override int UpdateOrder => 850;

    protected override void Start()
    {
        _events = RuleEvents.In(Scene);
        _events?.Listen(this);
        _watch = Scene.FindObjectOfType<RoundWatch>();
    }

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        var acting = _watch?.Acting ?? 0;
        if (acting == _turn) return;
        _turn = acting;
        if (acting < 1) return;
        Clear();
        Say(new RuleEvent(RuleEventKind.Play, EventActor.Player(acting), EventActor.Nobody, 0, default, 0, Round, Slot), WeightOf(RuleEventKind.Play));
    }

    protected override void OnDestroy() => _events?.StopListening(this);

    public void Report(in RuleEvent e)
    {
        // A marble or a rat's step starts a caption of its own.
        if (e.Kind is RuleEventKind.Play or RuleEventKind.RatStep || e.Round != Round || e.Slot != Slot) Clear();
        // A turn its marble has begun is said already: the next frame must not start it again.
        if (e.Kind == RuleEventKind.Play && !e.Actor.IsRat) _turn = e.Actor.Id;
        else if (e.Kind == RuleEventKind.RatStep) _turn = 0;
        Round = e.Round;
        Slot = e.Slot;
        var weight = WeightOf(e.Kind);
        if (weight == 0 || weight < _weight) return;
        var walkOn = e.Kind == RuleEventKind.Walk && Kind == RuleEventKind.Walk && Actor == e.Actor && Length > 0;
        _walked = walkOn ? _walked + e.Amount : e.Amount;
        Say(e.Kind == RuleEventKind.Walk ? e with { Amount = _walked } : e, weight);
    }

    private void Say(in RuleEvent e, int weight)
    {
        Length = Captions.Write(e, _text);
        Kind = e.Kind;
        Actor = e.Actor;
        _weight = weight;
    }

    public void Clear()
    {
        Length = 0;
        _weight = 0;
        _walked = 0;
        Actor = EventActor.Nobody;
    }

    // 0: never said (the jump already was); 1: whose turn it is; 2: the moves, which the next
    // move replaces; 3: what happened to someone, which no move talks over.
    private static int WeightOf(RuleEventKind kind) => kind switch
    {
        RuleEventKind.Blink => 0,
        RuleEventKind.Play => 1,
        RuleEventKind.Walk or RuleEventKind.Turn or RuleEventKind.Jump or RuleEventKind.Respawn => 2,
        _ => 3,
    };
}
