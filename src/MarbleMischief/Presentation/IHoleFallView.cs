using System.Numerics;

namespace MarbleMischief.Presentation;

/// <summary>How a character is seen to drop into a hole; a character without one just vanishes.</summary>
public interface IHoleFallView
{
    /// <summary>The character has left the grid into the hole whose cell point is <paramref name="hole"/>.</summary>
    void FallInto(Vector2 hole);
}
