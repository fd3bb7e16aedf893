using MarbleMischief.Characters;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Round;
using MarbleMischief.Session;

namespace MarbleMischief.Debug;

/// <summary>
/// Which character the keyboard drives, the key that steps the first rat along its path, and
/// the key (H) that sends every seat's marbles at once, so a whole round can be tried, and
/// watched, without phones.
/// </summary>
public sealed class DebugManager : Component
{
    /// <summary>The id of the player or rat that answers the keys.</summary>
    public static int characterToControl => CharacterState.ControlledCharacter;

    /// <summary>The index of the first rat's next scripted move.</summary>
    public int iss;

    private static readonly Key[] Digits = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6];

    // Hands of three, handed round by seat and press: walks, turns, a jump and a few specials.
    private static readonly int[][] Hands =
    [
        [2, 5, 1], [1, 6, 4], [3, 4, 2], [5, 2, 7], [1, 14, 3], [12, 6, 2], [4, 1, 15], [2, 13, 5],
    ];

    /// <summary>How many times H has dealt in this level.</summary>
    public int dealt;

    // Before every character, so a digit and a move in one frame move the newly chosen one.
    public override int UpdateOrder => -100;

    protected override void Update()
    {
        if (!DebugKeys.AreLive(Engine)) return;
        var input = Engine.Input;
        for (var i = 0; i < Digits.Length; i++)
            if (input.GetKeyDown(Digits[i])) CharacterState.SetControlledCharacter(i + 1);
        // Only while the screen waits for hands: marbles sent during a round would join it.
        if (input.GetKeyDown(Key.H) && Scene.FindObjectOfType<TurnManager>() is { RoundIsPlaying: false }) SendHands();

        if (!input.GetKeyDown(Key.L) || Movement.enemies.Count == 0) return;
        if (Movement.enemies[0] is not RatProperties rat || rat.moves.Count == 0) return;
        if (iss >= rat.moves.Count) iss = 0;
        var move = rat.moves[iss];
        rat.DoAMove((int)move.X, (int)move.Y, rat.currentDirectionID);
        iss += 1;
    }

    // Every seat in play that has not sent its marbles sends a hand, as its phone would; the
    // first to send turns round with each press, so the order of play changes too.
    private void SendHands()
    {
        var players = CharacterState.Players;
        for (var n = 0; n < players.Count; n++)
        {
            var p = players[(n + dealt) % players.Count];
            if (ActionHandler.IsIn(p.playerID)) continue;
            var hand = Hands[(p.playerID + 3 * dealt) % Hands.Length];
            ActionHandler.Arrive(new ArrivedAction(p.playerID, hand[0], hand[1], hand[2]));
        }
        dealt++;
    }
}
