using System.Numerics;

namespace MarbleMischief.Presentation;

/// <summary>What the special marbles do, told as they do it, for whoever shows the round.</summary>
public interface ISpecialEvents
{
    /// <summary>A special marble of <paramref name="type"/> (3 to 10) has taken effect.</summary>
    void Played(float type);

    /// <summary>One quake of an earthquake: everyone has been pushed.</summary>
    void Quaked();

    /// <summary>A bomb's blast reaches the cell <paramref name="cell"/>.</summary>
    void Blasted(Vector2 cell);

    /// <summary><paramref name="user"/> and <paramref name="other"/> have changed cells: each is seen on the other's place at once.</summary>
    void Swapped(IShownCharacter user, IShownCharacter other);
}
