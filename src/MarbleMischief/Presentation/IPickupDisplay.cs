using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Presentation;

/// <summary>The round display's count of picked-up marbles, with its win and end-of-level check.</summary>
public interface IPickupDisplay
{
    void UpdatePickupMarbles(GameObject player);
}
