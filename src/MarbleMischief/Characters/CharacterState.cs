using MarbleMischief.Board;
using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Characters;

/// <summary>
/// The characters' share of the match state: who is on the board, the arrived actions, the
/// kept scores, and which character the keys drive. The rosters are kept here, below the round
/// that reads them as <c>TurnManager.players</c> and <c>sortedPlayers</c>, because the
/// characters add and remove themselves; the board is told where to find them.
/// </summary>
public static class CharacterState
{
    /// <summary>The level's player characters, in creation order (<c>TurnManager.players</c>).</summary>
    private static List<PlayerProperties> players = [];

    /// <summary>This round's players in readiness order (<c>TurnManager.sortedPlayers</c>).</summary>
    private static List<PlayerProperties> sortedPlayers = [];

    /// <summary>The id of the player or rat the keys drive (<c>DebugManager.characterToControl</c>).</summary>
    private static int characterToControl = 1;

    static CharacterState() => BoardState.SeePieces(players, Movement.enemies);

    public static void Reset()
    {
        players = [];
        sortedPlayers = [];
        characterToControl = 1;
        Movement.enemies = [];
        PlayerProperties.ids = [];
        PlayerProperties.myActions = [];
        PlayerProperties.scoreKeeper = new int[4];
        BoardState.SeePieces(players, Movement.enemies);
    }

    /// <summary>The level's player characters, in creation order.</summary>
    public static List<PlayerProperties> Players => players;

    /// <summary>This round's players in readiness order.</summary>
    public static List<PlayerProperties> SortedPlayers => sortedPlayers;

    /// <summary>The level's rats, in creation order.</summary>
    public static List<Movement> Rats => Movement.enemies;

    /// <summary>The player id whose keys the debug controls drive.</summary>
    public static int ControlledCharacter => characterToControl;

    public static void SetControlledCharacter(int playerID) => characterToControl = playerID;

    // ---- who is on the board -----------------------------------------------------------------

    public static void AddPlayer(PlayerProperties player) => players.Add(player);

    /// <summary>A player character leaves the level: its count is kept for the next one (an id with no entry keeps none).</summary>
    public static void RemovePlayer(PlayerProperties player)
    {
        if (player.playerID is >= 1 and <= 4) PlayerProperties.scoreKeeper[player.playerID - 1] = player.specialMarbleCount;
        players.Remove(player);
        sortedPlayers.Remove(player);
    }

    public static void AddRat(Movement rat) => Movement.enemies.Add(rat);

    /// <summary>A rat is off the board: fallen, killed or destroyed.</summary>
    public static void RemoveRat(Movement rat) => Movement.enemies.Remove(rat);

    // ---- the arrived actions -----------------------------------------------------------------

    /// <summary>True when this round's action of <paramref name="playerID"/> is already in.</summary>
    public static bool IsQueued(int playerID) => PlayerProperties.ids.Contains(playerID);

    /// <summary>Queues an arrived action: the player id into <c>ids</c>, its three marble ids into <c>myActions</c>.</summary>
    public static void QueueAction(int playerID, int first, int second, int third)
    {
        PlayerProperties.ids.Add(playerID);
        PlayerProperties.myActions.Add(first);
        PlayerProperties.myActions.Add(second);
        PlayerProperties.myActions.Add(third);
    }

    /// <summary>Takes the oldest queued marble id off <c>myActions</c>.</summary>
    public static int TakeQueuedMarble()
    {
        var actions = PlayerProperties.myActions;
        var id = actions[0];
        actions.RemoveAt(0);
        return id;
    }

    /// <summary>Marble ids no player has taken go: a round played from elsewhere (a replay, a benchmark) starts clean.</summary>
    public static void DropQueuedMarbles() => PlayerProperties.myActions.Clear();

    /// <summary>Puts a player next in this round's readiness order.</summary>
    public static void JoinRound(PlayerProperties player) => sortedPlayers.Add(player);

    /// <summary>The round is over: its arrived ids and its order go.</summary>
    public static void ClearRound()
    {
        PlayerProperties.ids.Clear();
        sortedPlayers.Clear();
    }

    /// <summary>The scene is left: the round's lists and the level's characters go, and the keys drive player 1.</summary>
    public static void LeaveLevel()
    {
        PlayerProperties.ids.Clear();
        PlayerProperties.myActions.Clear();
        sortedPlayers.Clear();
        players.Clear();
        characterToControl = 1;
    }

    // ---- the scores --------------------------------------------------------------------------

    /// <summary>Every score back to zero, kept and on the board.</summary>
    public static void ResetScores()
    {
        PlayerProperties.scoreKeeper = new int[4];
        foreach (var p in players) p.specialMarbleCount = 0;
    }

    /// <summary>The count kept for <paramref name="playerID"/> until its character is next made.</summary>
    public static void KeepScore(int playerID, int count)
    {
        if (playerID is >= 1 and <= 4) PlayerProperties.scoreKeeper[playerID - 1] = count;
    }

    /// <summary>A marble's flight has reached <paramref name="getter"/>: its player's count grows by one. False when it is no player.</summary>
    public static bool CreditPoint(GameObject getter)
    {
        if (getter.GetComponent<PlayerProperties>() is not { } player) return false;
        player.specialMarbleCount += 1;
        return true;
    }
}
