namespace MarbleMischief.Characters;

/// <summary>What a marble does in its slot: type 0 walk, 1 turn, 2 jump, 3 to 10 special, with its amount.</summary>
public readonly record struct MarbleEffect(float Type, float Amount)
{
    /// <summary>The move the effect asks of its character, by the exact value of its type; null for a special marble.</summary>
    public MoveKind? Move => Type switch
    {
        (float)MoveKind.Walk => MoveKind.Walk,
        (float)MoveKind.Turn => MoveKind.Turn,
        (float)MoveKind.Jump => MoveKind.Jump,
        _ => null,
    };

    public override string ToString() => $"({Type}, {Amount})";
}
