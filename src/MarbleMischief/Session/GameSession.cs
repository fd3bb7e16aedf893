using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Session;

/// <summary>
/// The session code and the count of joined phones. Matchmaking (creating, joining and
/// counting) lives here too once the matchmaking scenes exist; the store and the level flow
/// already need the two fields.
/// </summary>
public sealed class GameSession : Component
{
    /// <summary>The session code, 0 to 999998: the name of the session's node.</summary>
    public static int sessionID;

    /// <summary>Phones counted as joined, on the shared screen.</summary>
    public static int activePlayers;
}
