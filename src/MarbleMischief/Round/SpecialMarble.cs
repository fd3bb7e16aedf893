using System.Numerics;
using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Presentation;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Round;

/// <summary>
/// The special marbles (types 3 to 10), on the same object as <see cref="TurnManager"/>.
/// Earthquake and Bomb unfold over time and stretch the round's beat so the round waits for them.
/// </summary>
public sealed class SpecialMarble : Component, ISpecialMarbles
{
    /// <summary>A turn by nothing: the round does not play it.</summary>
    public static readonly MarbleEffect Blocked = new(1, 0);

    void ISpecialMarbles.Amplify(PlayerProperties user) => Amplifier(user);

    void ISpecialMarbles.DropBomb(PlayerProperties user, float area) => DropBomb(user, area);

    private readonly List<ISpecialEvents> _shows = [];

    /// <summary>Tells <paramref name="listener"/> what the special marbles do, as they do it.</summary>
    public void Listen(ISpecialEvents listener)
    {
        if (!_shows.Contains(listener)) _shows.Add(listener);
    }

    public void StopListening(ISpecialEvents listener) => _shows.Remove(listener);

    // The marbles that unfold on their own find the round's listeners through the scene.
    private static List<ISpecialEvents>? ShowsIn(Engine.Scenes.Scene scene) => scene.FindObjectOfType<SpecialMarble>()?._shows;

    /// <summary>Dispatches one special marble played by <paramref name="user"/> in slot <paramref name="currentTurn"/>.</summary>
    public void ExecuteSpecialMarble(PlayerProperties user, float type, float amount, int currentTurn)
    {
        if (type == 3) StartSequence(Earthquake(user, amount));
        else if (type == 4) StartSequence(Bomb(user, amount));
        else if (type == 5) Daze(user);
        else if (type == 7) Amplifier(user);
        else if (type == 8) BlockMove(user, currentTurn);
        else if (type == 9) Swap(user);
        else if (type == 10) RollerSkates(user);
        else return;
        // Told after the effect.
        for (var i = 0; i < _shows.Count; i++) _shows[i].Played(type);
    }

    /// <summary>The bomb of the debug key: the blast and its sound, as the marble plays them.</summary>
    public void DropBomb(PlayerProperties user, float area)
    {
        StartSequence(Bomb(user, area));
        for (var i = 0; i < _shows.Count; i++) _shows[i].Played(4);
    }

    /// <summary>Every other player turns by one or two quarter turns; the user keeps its facing.</summary>
    public static void Daze(PlayerProperties user)
    {
        RuleEvents.In(user.Scene)?.Report(RuleEventKind.Daze, user.Actor, cell: user.gridPosition);
        var random = user.Engine.Random.Rules;
        foreach (var p in TurnManager.players.ToArray())
        {
            if (p == user) continue;
            var k = random.Range(1, 3);
            p.TryMove(p.GameObject, MoveKind.Turn, k, StepKind.Own);
        }
    }

    /// <summary>Every other player is pushed one tile the way the user faces, once per quake, 0.5 s apart.</summary>
    public static IEnumerator<Wait> Earthquake(PlayerProperties user, float extraEarthquakes)
    {
        RuleEvents.In(user.Scene)?.Report(RuleEventKind.Earthquake, user.Actor, amount: (int)extraEarthquakes, cell: user.gridPosition);
        var saved = TurnManager.turnLength;
        RoundState.SetTurnLength(extraEarthquakes * 0.5f);
        for (var quakes = 0f; extraEarthquakes > quakes; quakes++)
        {
            foreach (var p in TurnManager.players.ToArray())
                if (p != user) p.Pushed(user.currentDirectionID);
            if (ShowsIn(user.Scene) is { } shows)
                for (var i = 0; i < shows.Count; i++) shows[i].Quaked();
            yield return Wait.Seconds(0.5f);
        }
        RoundState.SetTurnLength(saved);
    }

    /// <summary>Waves of blasts along the four axes from the user, one distance further every 0.5 s.</summary>
    public IEnumerator<Wait> Bomb(PlayerProperties user, float area)
    {
        var grid = Scene.FindObjectOfType<GridManager>();
        RuleEvents.In(Scene)?.Report(RuleEventKind.Bomb, user.Actor, amount: (int)area, cell: user.gridPosition);
        RoundState.SetTurnLength(area * 0.5f);
        var pushed = user;
        var z = 1f;
        for (var waves = 0f; area > waves; waves++)
        {
            Blast(new Vector2(z, 0), 1);
            z = -z;
            Blast(new Vector2(0, z), 2);
            Blast(new Vector2(z, 0), 3);
            z = -z;
            Blast(new Vector2(0, z), 0);
            yield return Wait.Seconds(0.5f);
            z += 1;
        }
        // Back to the default, not to what it was before the bomb.
        RoundState.SetTurnLength(TurnManager.DefaultTurnLength);

        void Blast(Vector2 offset, int direction)
        {
            if (grid is null) return;
            var tile = grid.GetNexTile(user.GameObject, offset);
            if (tile == GridManager.PLAYER)
            {
                var target = user.gridPosition + offset;
                // One waiting to respawn has left the board: only its last cell is on record,
                // and whoever stands there now is the one the blast finds.
                foreach (var p in TurnManager.players)
                    if (p.IsOnBoard && Vector2.DistanceSquared(p.gridPosition, target) < 1e-10f) pushed = p;
                pushed.Pushed(direction);
            }
            // Read from the user's cell as it is now: a push may have moved nobody but the target.
            if (tile == GridManager.EMPTY) return;
            for (var i = 0; i < _shows.Count; i++) _shows[i].Blasted(user.gridPosition + offset);
        }
    }

    /// <summary>The user and a random other player exchange cells, world places and saved tiles; facings stay.</summary>
    public static void Swap(PlayerProperties user)
    {
        var other = RandomizedPlayer(user);
        if (other is null) return;
        (user.gridPosition, other.gridPosition) = (other.gridPosition, user.gridPosition);
        if (ShowsIn(user.Scene) is { } shows)
            for (var i = 0; i < shows.Count; i++) shows[i].Swapped(user, other);
        (user.savedTile, other.savedTile) = (other.savedTile, user.savedTile);
        RuleEvents.In(user.Scene)?.Report(RuleEventKind.Swap, user.Actor, other.Actor, cell: user.gridPosition);
    }

    /// <summary>
    /// A random other player loses its next marble still to play: this slot's if it plays after
    /// the user in this round, else the next slot's. Measured in the round's order, not by seat:
    /// by seat, a block on a higher seat that had already played was lost, and lower seats lost
    /// marbles more often than higher ones.
    /// </summary>
    public static void BlockMove(PlayerProperties user, int currentTurn)
    {
        var target = RandomizedPlayer(user);
        if (target is null) return;
        var order = TurnManager.sortedPlayers;
        var targetPosition = order.IndexOf(target);
        var userPosition = order.IndexOf(user);
        var blocked = targetPosition > userPosition ? currentTurn : currentTurn == 2 || targetPosition == userPosition ? -1 : currentTurn + 1;
        RuleEvents.In(user.Scene)?.Report(RuleEventKind.Block, user.Actor, target.Actor, blocked, user.gridPosition);
        if (targetPosition > userPosition) SetEffect(target, currentTurn, Blocked);
        else if (currentTurn == 2) return;
        else if (targetPosition < userPosition) SetEffect(target, currentTurn + 1, Blocked);
    }

    /// <summary>Every walk of the user's round goes three steps further.</summary>
    public static void RollerSkates(PlayerProperties user)
    {
        RuleEvents.In(user.Scene)?.Report(RuleEventKind.RollerSkates, user.Actor, cell: user.gridPosition);
        var effects = user.marbleEffect;
        for (var k = 0; k < effects.Count; k++)
            if (effects[k].Type == 0) effects[k] = effects[k] with { Amount = effects[k].Amount + 3 };
    }

    /// <summary>The user's jumps go three tiles further, its earthquakes and bombs two more.</summary>
    public static void Amplifier(PlayerProperties user)
    {
        RuleEvents.In(user.Scene)?.Report(RuleEventKind.Amplify, user.Actor, cell: user.gridPosition);
        var effects = user.marbleEffect;
        for (var k = 0; k < effects.Count; k++)
        {
            var e = effects[k];
            if (e.Type == 2) effects[k] = e with { Amount = e.Amount + 3 };
            else if (e.Type == 3)
            {
                effects[k] = e with { Amount = e.Amount + 2 };
                user.Log.Debug(effects[k].ToString());
            }
            else if (e.Type == 4) effects[k] = e with { Amount = e.Amount + 2 };
        }
    }

    /// <summary>Does nothing; no marble plays it.</summary>
    public static void Magnet(PlayerProperties user) { }

    /// <summary>
    /// A random player other than the user. With nobody else in the level there is none: the
    /// draw would otherwise repeat for ever, so Swap and BlockMove then do nothing.
    /// </summary>
    private static PlayerProperties? RandomizedPlayer(PlayerProperties user)
    {
        var players = TurnManager.players;
        if (players.Count == 0 || players.TrueForAll(p => p == user)) return null;
        var random = user.Engine.Random.Rules;
        while (true)
        {
            var candidate = players[random.Range(0, players.Count)];
            if (candidate != user) return candidate;
        }
    }

    private static void SetEffect(PlayerProperties target, int slot, MarbleEffect effect)
    {
        if (slot < target.marbleEffect.Count) target.marbleEffect[slot] = effect;
    }
}
