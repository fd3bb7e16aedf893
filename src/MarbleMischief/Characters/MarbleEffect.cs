namespace MarbleMischief.Characters;

/// <summary>What a marble does in its slot: type 0 walk, 1 turn, 2 jump, 3 to 10 special, with its amount.</summary>
public readonly record struct MarbleEffect(float Type, float Amount)
{
    public override string ToString() => $"({Type}, {Amount})";
}
