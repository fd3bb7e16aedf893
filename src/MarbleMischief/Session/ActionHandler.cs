using System.Globalization;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Store;
using MarbleMischief.Round;

namespace MarbleMischief.Session;

/// <summary>
/// The action relay. On the shared screen it posts a new-hand request whenever the round asks
/// for one and queues every phone's three marbles into the match lists the round reads. Its
/// subscriptions outlive its scene, so the queueing works through the engine, not the scene.
/// On the phone (its hand set) it sends the player's marbles and deals each new hand.
/// </summary>
public sealed partial class ActionHandler : Component, INewHandRequests
{
    public DatabaseAPI? database;

    private GameEngine? _engine;

    protected override void Start()
    {
        _engine = Engine;
        // The phone reads its session through its own reader, which deals only the last of a replay's hands.
        if (uiManager is not null) return;
        database?.ListenForActions(InstantiateAction, LogError);
        database?.ListenForNewHand(InstantiateNewHand, LogError);
    }

    /// <summary>Asks every phone to deal a new hand.</summary>
    public void DrawNewHand(bool drawNewHand) =>
        database?.PostNewHand(new NewHandMessage(drawNewHand), static () => { }, LogError);

    /// <summary>Queues an arrived action: its player id into <c>ids</c>, its three marble ids into <c>myActions</c>.</summary>
    public void InstantiateAction(ActionMessage message)
    {
        // Children of the other kinds parse with player id 0, as does a phone without a colour.
        if (message.playerID == 0) return;
        var engine = _engine ?? Engine;
        var log = engine.Log;
        var id = message.playerID.ToString(CultureInfo.InvariantCulture);
        log.Info("Instantiate Action");
        log.Info(id);
        // Queued only what the round can play: one action per player on the board, while the
        // screen waits. A stranger id would leave an entry no character takes, and a repeat or
        // a late action would shift every later player's marbles onto the wrong character. The
        // phone whose action is dropped during a round answers the next new hand.
        var round = engine.Scenes.ActiveScene?.FindObjectOfType<TurnManager>();
        if (!MatchState.Players.Exists(p => p.playerID == message.playerID))
        {
            log.Info($"action of player {id} dropped: no such character on the board");
            return;
        }
        if (round is { RoundIsPlaying: true })
        {
            log.Info($"action of player {id} dropped: a round is playing");
            return;
        }
        if (MatchState.IsQueued(message.playerID))
        {
            log.Info($"action of player {id} dropped: this round's action is already in");
            return;
        }
        MatchState.QueueAction(message.playerID, message.firstAction, message.secondAction, message.thirdAction);
    }

    private void LogError(StoreAggregateError? error) => (_engine ?? Engine).Log.Info(error?.ToString() ?? "cancelled");
}
