using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>
/// The caption of the marble being played, or of the rats' step: the marble as it is ("Red
/// walks 2"), with the weightiest thing it has brought about so far ("and pushes Teal", "and
/// falls into a hole"); a rat's step, or the bite it makes ("A rat bites Yellow"). A player's
/// turn begins as its intent shows, a beat before its marble plays: from then on the caption
/// says whose turn it is, not what the turn before did. <see cref="Actor"/> is the player the
/// caption is about, whose badge goes beside it. Kept in a buffer of its own; hearing an event
/// costs nothing.
/// </summary>
public sealed class SlotCaption : Component, IRuleEvents
{
    private readonly char[] _text = new char[Captions.MaxLength];
    private RuleEvents? _events;
    private RoundWatch? _watch;
    private int _weight;
    private int _turn;
    private bool _oneRat = true;

    // The marble being told: who plays it, which it is, whom it aims at, and what it led to.
    private int _marble;
    private EventActor _player;
    private EventActor _target;
    private bool _missed;
    private RuleEventKind _clause;
    private EventActor _clauseOther;
    private bool _pushedIn;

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
        _oneRat = Scene.FindObjectsOfType<IShownRat>(includeInactive: true).Count <= 1;
    }

    protected override void Update()
    {
        if (!Drawn.Frames(Engine)) return;
        var acting = _watch?.Acting ?? 0;
        if (acting == _turn) return;
        _turn = acting;
        if (acting < 1) return;
        Clear();
        Alone(new RuleEvent(RuleEventKind.Play, EventActor.Player(acting), EventActor.Nobody, 0, default, 0, Round, Slot));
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
        if (e.Kind == RuleEventKind.Play && !e.Actor.IsRat)
        {
            _marble = e.Amount;
            _player = e.Actor;
            SayMarble();
            return;
        }
        if (_marble != 0) HearDuringMarble(e);
        else if (Captions.FormOf(e.Kind).Weight is var w && w > 0 && w >= _weight) Alone(e);
    }

    // What happens while a player's marble plays is told as what that marble did.
    private void HearDuringMarble(in RuleEvent e)
    {
        var me = e.Actor == _player;
        switch (e.Kind)
        {
            case RuleEventKind.Block or RuleEventKind.Swap when me:
                _target = e.Other;
                _missed = e.Kind == RuleEventKind.Block && e.Amount < 0;
                SayMarble();
                return;
            case RuleEventKind.FallIntoHole when !me && e.Actor == _clauseOther && _clause == RuleEventKind.Push:
                // The one pushed went in: the push says so.
                _pushedIn = true;
                _weight = 5;
                SayMarble();
                return;
            case RuleEventKind.RatBite when e.Other == _player:
                Consequence(e.Kind, e.Actor, 6);
                return;
        }
        if (!me) return;
        var weight = Captions.FormOf(e.Kind).Clause.Length > 0 ? Captions.FormOf(e.Kind).Weight : 0;
        if (weight > _weight) Consequence(e.Kind, e.Other, weight);
    }

    private void Consequence(RuleEventKind kind, EventActor other, int weight)
    {
        _clause = kind;
        _clauseOther = other;
        _pushedIn = false;
        _weight = weight;
        SayMarble();
    }

    private void SayMarble()
    {
        Length = Captions.WriteMarble(_marble, _player, _target, _missed, _clause, _clauseOther, _pushedIn, _oneRat, _text);
        Kind = _clause == RuleEventKind.Play ? RuleEventKind.Play : _clause;
        Actor = _player;
    }

    private void Alone(in RuleEvent e)
    {
        Length = Captions.Write(e, _text, _oneRat);
        Kind = e.Kind;
        Actor = Captions.FormOf(e.Kind).AboutOther ? e.Other : e.Actor;
        _weight = Captions.FormOf(e.Kind).Weight;
    }

    public void Clear()
    {
        Length = 0;
        _weight = 0;
        _marble = 0;
        _player = _target = _clauseOther = EventActor.Nobody;
        _missed = _pushedIn = false;
        _clause = RuleEventKind.Play;
        Actor = EventActor.Nobody;
    }
}
