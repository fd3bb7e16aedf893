using MarbleMischief.Characters;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Round;

/// <summary>The round's main loop. Its match state outlives every level scene.</summary>
public class TurnManager : Component
{
    /// <summary>The level's player characters in creation order; each adds and removes itself.</summary>
    public static List<PlayerProperties> players = [];

    /// <summary>The round's players in readiness order.</summary>
    public static List<PlayerProperties> sortedPlayers = [];

    public static bool isPaused;

    public static int marblesToWin = 3;

    /// <summary>Seconds of one beat of the round.</summary>
    public static float turnLength = 0.5f;
}
