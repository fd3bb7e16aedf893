namespace MarbleMischief.Presentation;

/// <summary>The board's camera, which blasts and quakes shake; a scene without one stays still.</summary>
public interface IBoardShake
{
    /// <summary>A sharp jolt that dies away quickly.</summary>
    void Jolt(float strength);

    /// <summary>A heavy rolling shake over <paramref name="seconds"/>.</summary>
    void Quake(float seconds);
}
