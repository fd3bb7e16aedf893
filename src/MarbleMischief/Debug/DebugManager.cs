using MarbleMischief.Characters;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Debug;

/// <summary>Which character the keyboard drives, and the key that steps the first rat along its path.</summary>
public sealed class DebugManager : Component
{
    /// <summary>The id of the player or rat that answers the keys.</summary>
    public static int characterToControl = 1;

    /// <summary>The index of the first rat's next scripted move.</summary>
    public int iss;

    private static readonly Key[] Digits = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6];

    // Before every character, so a digit and a move in one frame move the newly chosen one.
    public override int UpdateOrder => -100;

    protected override void Update()
    {
        var input = Engine.Input;
        for (var i = 0; i < Digits.Length; i++)
            if (input.GetKeyDown(Digits[i])) MatchState.SetControlledCharacter(i + 1);

        if (!input.GetKeyDown(Key.L) || Movement.enemies.Count == 0) return;
        if (Movement.enemies[0] is not RatProperties rat || rat.moves.Count == 0) return;
        if (iss >= rat.moves.Count) iss = 0;
        var move = rat.moves[iss];
        rat.DoAMove((int)move.X, (int)move.Y, rat.currentDirectionID);
        iss += 1;
    }
}
