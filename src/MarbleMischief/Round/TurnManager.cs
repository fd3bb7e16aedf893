using MarbleMischief.Characters;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Time;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;

namespace MarbleMischief.Round;

/// <summary>
/// The shared screen's main loop while a level is on the board: it watches the queued
/// actions, and once every player's three marbles are in it plays the round as one timed
/// sequence (<see cref="ExecuteTurn"/>). Owns the static round state the other round parts share.
/// </summary>
public sealed class TurnManager : Component, IRoundProgress
{
    public const float DefaultTurnLength = 0.5f;

    /// <summary>While true the round holds at its pause checks.</summary>
    public static bool isPaused;

    /// <summary>Picked-up marbles that win.</summary>
    public static int marblesToWin = 3;

    /// <summary>Seconds of one beat; Earthquake and Bomb stretch it while they run.</summary>
    public static float turnLength = DefaultTurnLength;

    /// <summary>The level's player characters, in creation order; the characters keep the list, as they add and remove themselves.</summary>
    public static List<PlayerProperties> players => CharacterState.Players;

    /// <summary>This round's players in readiness order.</summary>
    public static List<PlayerProperties> sortedPlayers => CharacterState.SortedPlayers;

    /// <summary>Marble slots per round: the three actions each phone sends.</summary>
    public int amountOfTurns = 3;

    public IActionRelay? actionHandler;
    public UIDesktop? uiDesktop;

    /// <summary>Shown while the round waits for the players, hidden while one plays.</summary>
    public GameObject? readyAlert;

    /// <summary>Carries the round text.</summary>
    public GameObject? information;

    /// <summary>The text widget of <see cref="information"/>, found at start.</summary>
    public Label? roundInformation;

    public SpecialMarble? specialMarbles;

    public bool startTurn = true;
    public int tracking;
    public int ratPathKeeping;
    public int amountOfRounds;

    private Sequence? _round;

    /// <summary>The round text as it stands (what the text widget of <see cref="information"/> shows).</summary>
    public string RoundText { get; private set; } = "";

    /// <summary>Raised when a round starts, with its number (after the count, before the first wait).</summary>
    public event Action<TurnManager>? RoundStarted;

    /// <summary>Raised when slot i's last beat has ended, before the next slot begins.</summary>
    public event Action<TurnManager, int>? SlotEnded;

    public bool RoundIsPlaying => !startTurn;

    bool IRoundProgress.WaitingForHands => startTurn;

    protected override void Awake()
    {
        // Every level starts on the default beat: an earthquake or bomb cut short by a level
        // change must not leave every later beat stretched.
        RoundState.SetTurnLength(DefaultTurnLength);
        NewHand();
    }

    protected override void Start()
    {
        roundInformation = information?.GetComponent<Label>();
        specialMarbles = GameObject.GetComponent<SpecialMarble>();
    }

    protected override void Update()
    {
        if (startTurn) TakeArrived();
        var ids = PlayerProperties.ids;
        if (ids.Count > tracking)
        {
            uiDesktop?.ToggleReadyShine(ids[tracking], true);
            tracking++;
        }
        var needed = players.Count * amountOfTurns;
        if (needed == 0 || PlayerProperties.myActions.Count != needed) return;
        // The relay queues one id per player and never more (it drops repeats and strangers), so
        // ids holds exactly one entry per character here and each takes its own three marbles.
        for (var k = 0; k < players.Count; k++)
        {
            if (PlayerOf(ids[k]) is not { } p) continue;
            p.AddMarbles();
            CharacterState.JoinRound(p);
        }
        if (!startTurn) return;
        SetReadyAlert(false);
        startTurn = false;
        _round = StartSequence(ExecuteTurn());
    }

    /// <summary>Ends the running round at once; the level flow calls it before it clears the lists the round reads.</summary>
    public void StopRound()
    {
        StopSequence(_round);
        _round = null;
        specialMarbles?.StopAllSequences();
    }

    private IEnumerator<Wait> ExecuteTurn()
    {
        amountOfRounds++;
        var events = RuleEvents.In(Scene);
        events?.BeginRound(amountOfRounds);
        RoundStarted?.Invoke(this);
        yield return Wait.Seconds(2);
        for (var c = 3; c >= 1; c--)
        {
            SetRoundText($"Round {amountOfRounds} Starts in {c}");
            yield return Wait.Seconds(1);
        }
        SetRoundText("");
        foreach (var p in sortedPlayers)
        {
            uiDesktop?.ToggleReadyShine(p.playerID, false);
            uiDesktop?.InstantiatePlayerOrder(p.playerID);
            yield return Wait.Seconds(0.3f);
        }

        for (var i = 0; i < amountOfTurns; i++)
        {
            SetRoundText($"Marble {i + 1}");
            events?.BeginSlot(i);
            for (var position = 0; position < players.Count; position++)
            {
                var player = sortedPlayers[position];
                player.ShowMyIntent(player.playerMarbles[i]);
                yield return Wait.For(Beat());
                events?.BeginMarble(player.playerID, player.playerMarbles[i], player.gridPosition);
                yield return Wait.For(PlayMarble(player, i));
                events?.EndMarble();
                player.intent?.HideIntent();
                yield return Wait.For(Beat());
            }
            if (Movement.enemies.Count > 0)
            {
                // Every rat that was on the board when the rats' steps began steps once; one that
                // dies meanwhile (in its own step, or shoved into a hole by another) steps no more.
                foreach (var rat in Movement.enemies.ToArray())
                {
                    yield return Wait.Until(NotPaused);
                    if (!Movement.enemies.Contains(rat) || rat is not RatProperties r) continue;
                    if (ratPathKeeping < r.moves.Count)
                    {
                        var step = r.moves[ratPathKeeping];
                        events?.Report(RuleEventKind.RatStep, r.Actor, amount: (int)step.Y, cell: r.gridPosition);
                        r.DoAMove((int)step.X, (int)step.Y, r.currentDirectionID);
                    }
                    yield return Wait.For(Beat());
                }
            }
            ratPathKeeping++;
            // Without any rat the path index stays at 0: there is no path length to wrap at.
            var anyRat = Scene.FindObjectOfType<RatProperties>();
            if (anyRat is null || ratPathKeeping >= anyRat.moves.Count) ratPathKeeping = 0;
            yield return Wait.For(Beat());
            SlotEnded?.Invoke(this, i);
        }

        events?.EndRound();
        yield return Wait.Until(NotPaused);
        foreach (var p in players)
        {
            p.isAlive = true;
            p.ResetMarbles();
        }
        CharacterState.ClearRound();
        tracking = 0;
        uiDesktop?.ClearPlayerOrder();
        SetReadyAlert(true);
        SetRoundText($"Round {amountOfRounds} is over");
        yield return Wait.Seconds(2);
        SetRoundText("Play your marbles!");
        startTurn = true;
        _round = null;
        NewHand();
    }

    // The phones deal again; what the relay kept from the round before comes with the new hand.
    private void NewHand()
    {
        actionHandler?.DrawNewHand(true);
        TakeArrived();
    }

    // The round takes what has arrived only while it waits for the players: one that comes while
    // a round plays waits in the relay for the next.
    private void TakeArrived()
    {
        while (actionHandler is not null && actionHandler.TryTakeAction(out var a))
            CharacterState.QueueAction(a.PlayerID, a.First, a.Second, a.Third);
    }

    /// <summary>
    /// One player's marble of slot <paramref name="slot"/>. Type and amount are read afresh at
    /// every test and pass, so a block, amplifier or roller skates played earlier take effect.
    /// </summary>
    private IEnumerator<Wait> PlayMarble(PlayerProperties player, int slot)
    {
        for (var pass = 0; pass < PassesOf(player, slot); pass++)
        {
            yield return Wait.Until(NotPaused);
            var effect = player.marbleEffect[slot];
            var amount = effect.Amount;
            var last = true;
            switch (effect.Move)
            {
                case MoveKind.Walk:
                    player.TryMove(player.GameObject, MoveKind.Walk, 1, StepKind.Own);
                    last = false;
                    break;
                case MoveKind.Turn:
                    player.TryMove(player.GameObject, MoveKind.Turn, (int)amount, StepKind.Own);
                    last = amount > 1;
                    break;
                case MoveKind.Jump:
                    player.TryMove(player.GameObject, MoveKind.Jump, (int)amount, StepKind.Own);
                    break;
                default:
                    specialMarbles?.ExecuteSpecialMarble(player, effect.Type, amount, slot);
                    break;
            }
            yield return Wait.For(Beat());
            if (last) yield break;
        }
    }

    private static bool NotPaused() => !isPaused;

    private static PlayerProperties? PlayerOf(int playerID)
    {
        foreach (var p in players)
            if (p.playerID == playerID) return p;
        return null;
    }

    private static int PassesOf(PlayerProperties player, int slot) =>
        slot < player.marbleEffect.Count ? Math.Abs((int)player.marbleEffect[slot].Amount) : 0;

    /// <summary>
    /// One beat of the current <see cref="turnLength"/>, waited frame by frame: in its last frame
    /// every timed wait that ends then has already resumed, so an earthquake or bomb ending with
    /// the beat has reset the length before the round reads it for the next beat, and a slot ends
    /// after every kill and respawn that fell due with it.
    /// </summary>
    private IEnumerator<Wait> Beat()
    {
        var end = Clock.Ticks + FrameClock.ToTicks(turnLength);
        do yield return Wait.NextFrame;
        while (Clock.Ticks < end);
    }

    private void SetRoundText(string text)
    {
        RoundText = text;
        if (roundInformation is not null) roundInformation.Text = text;
    }

    private void SetReadyAlert(bool shown)
    {
        if (readyAlert?.GetComponent<Image>() is { } image) image.Enabled = shown;
    }
}
