using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Debug;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Session;

namespace MarbleMischief;

/// <summary>The static state that outlives a scene, all in one place.</summary>
public static class MatchState
{
    /// <summary>Puts every static field of the match back to its value at program start.</summary>
    public static void Reset()
    {
        TurnManager.players = [];
        TurnManager.sortedPlayers = [];
        TurnManager.isPaused = false;
        TurnManager.marblesToWin = 3;
        TurnManager.turnLength = 0.5f;
        Movement.enemies = [];
        PlayerProperties.ids = [];
        PlayerProperties.myActions = [];
        PlayerProperties.scoreKeeper = new int[4];
        GridManager.currentLevel = 0;
        GridManager.ResetLevels();
        DebugManager.characterToControl = 1;
        Board.Environment.waterFlowDeciders = [];
        ResetManager.levelOrder = [];
        ResetManager.tcurrentLevel = 0;
        ResetManager.Screens = [];
        ResetManager.win = null;
        DatabaseAPI.dbReference = null;
        DatabaseAPI.hasBeenRestarted = false;
        DatabaseAPI.instance = null;
        GameSession.sessionID = 0;
        GameSession.activePlayers = 0;
        CheckMatchedGames.matchedGame = false;
        Intent.intents = [];
        Phone.PlayerID.playerID = 0;
        Phone.PhoneLink.Reset();
    }
}
