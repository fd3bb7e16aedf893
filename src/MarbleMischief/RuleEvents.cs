using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Scenes;

namespace MarbleMischief;

/// <summary>
/// A level scene's one channel of the rules' events: the rules report here, and it hands each
/// event on, stamped with the round, slot and marble in play, to whoever listens. The rules find
/// it once and keep it; listeners come and go. Nothing on the way allocates.
/// </summary>
public sealed class RuleEvents : Component
{
    private readonly List<IRuleEvents> _listeners = [];

    /// <summary>The round being played; 0 before the first.</summary>
    public int Round { get; private set; }

    /// <summary>The marble slot being played; −1 outside a round.</summary>
    public int Slot { get; private set; } = -1;

    /// <summary>The id of the marble being played; 0 while none is.</summary>
    public int Marble { get; private set; }

    /// <summary>The scene's channel, if it has one.</summary>
    public static RuleEvents? In(Scene scene) => scene.FindObjectOfType<RuleEvents>(includeInactive: true);

    public void Listen(IRuleEvents listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void StopListening(IRuleEvents listener) => _listeners.Remove(listener);

    public void BeginRound(int round)
    {
        Round = round;
        Slot = -1;
        Marble = 0;
    }

    public void BeginSlot(int slot)
    {
        Slot = slot;
        Marble = 0;
    }

    /// <summary>A player's marble starts: it is reported, and it is the cause of what follows until <see cref="EndMarble"/>.</summary>
    public void BeginMarble(int playerId, int marbleId, Vector2 cell)
    {
        Marble = marbleId;
        Report(RuleEventKind.Play, EventActor.Player(playerId), amount: marbleId, cell: cell);
    }

    public void EndMarble() => Marble = 0;

    public void EndRound()
    {
        Slot = -1;
        Marble = 0;
    }

    public void Report(RuleEventKind kind, EventActor actor, EventActor other = default, int amount = 0, Vector2 cell = default)
    {
        if (_listeners.Count == 0) return;
        var e = new RuleEvent(kind, actor, other, amount, cell, Marble, Round, Slot);
        // By index: a listener may stop listening while it hears.
        for (var i = 0; i < _listeners.Count; i++) _listeners[i].Report(in e);
    }
}
