using System.Numerics;

namespace MarbleMischief.Scenes;

/// <summary>A rat of a level: its number, cell, facing and path of (dataID, increment) steps.</summary>
public sealed record RatStart(int Id, int X, int Y, int Direction, IReadOnlyList<Vector2> Path)
{
    public string Name => $"Rat {Id}";

    /// <summary>A step forward.</summary>
    public static readonly Vector2 Step = new(0, 1);

    /// <summary>A turn by <paramref name="quarters"/> quarter turns, positive to the right.</summary>
    public static Vector2 Turn(int quarters) => new(1, quarters);

    /// <summary><paramref name="count"/> steps forward, then turned round: one leg of a patrol.</summary>
    public static IEnumerable<Vector2> Leg(int count) => Enumerable.Repeat(Step, count).Append(Turn(2));
}
