using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Phone;

/// <summary>Holds the phone's player id: its seat, 1 to 4, or 0 before one is chosen.</summary>
public sealed class PlayerID : Component
{
    /// <summary>The seat this phone plays; what every action it sends carries.</summary>
    public static int playerID;
}
