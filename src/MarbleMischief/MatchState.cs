using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Debug;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.UI;
using MarbleMischief.Presentation;
using MarbleMischief.Round;
using MarbleMischief.Session;

namespace MarbleMischief;

/// <summary>
/// The static state that outlives a scene. The fields live in the classes the rules name them
/// by; every write to them from another room goes through one of the operations here, so the
/// traffic of a match has one owner: the relay queues, the round takes and clears, the
/// characters register, the presentation credits.
/// </summary>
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
        DatabaseAPI.actionListener = null;
        DatabaseAPI.actionListenerSession = 0;
        DatabaseAPI.writes = 0;
        GameSession.sessionID = 0;
        GameSession.activePlayers = 0;
        GameSession.seats = new SeatLedger();
        GameSession.matchSeats = [];
        GameSession.matchWinner = 0;
        GameSession.listening = null;
        GameSession.ownsSession = false;
        ActionHandler.botSeats = new bool[SeatLedger.SeatCount];
        ActionHandler.returnedSeats = new bool[SeatLedger.SeatCount];
        ActionHandler.botRounds = new int[SeatLedger.SeatCount];
        ActionHandler.keptActions = new ActionMessage?[SeatLedger.SeatCount];
        GameSession.waitingSeats = [];
        GameSession.matchEnded = false;
        GameSession.beats = 0;
        GameSession.nextBeat = 0;
        GameSession.replacing = null;
        Array.Clear(StandInSeats.devices);
        CheckMatchedGames.matchedGame = false;
        Intent.intents = [];
        Phone.PlayerID.playerID = 0;
        Phone.PhoneLink.Reset();
    }

    // ---- what the characters read of one another -------------------------------------------

    /// <summary>The level's player characters, in creation order.</summary>
    public static List<PlayerProperties> Players => TurnManager.players;

    /// <summary>The level's rats, in creation order.</summary>
    public static List<Movement> Rats => Movement.enemies;

    /// <summary>The players as the board sees them.</summary>
    public static IReadOnlyList<IBoardPiece> PlayerPieces => TurnManager.players;

    /// <summary>The level's players as the displays see them.</summary>
    public static IReadOnlyList<Presentation.IShownPlayer> ShownPlayers => TurnManager.players;

    /// <summary>The rats as the board sees them.</summary>
    public static IReadOnlyList<IBoardPiece> RatPieces => Movement.enemies;

    /// <summary>The player id whose keys the debug controls drive.</summary>
    public static int ControlledCharacter => DebugManager.characterToControl;

    // ---- the relay ---------------------------------------------------------------------------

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

    // ---- the round ---------------------------------------------------------------------------

    /// <summary>Takes the oldest queued marble id off <c>myActions</c>.</summary>
    public static int TakeQueuedMarble()
    {
        var actions = PlayerProperties.myActions;
        var id = actions[0];
        actions.RemoveAt(0);
        return id;
    }

    /// <summary>Puts a player next in this round's readiness order.</summary>
    public static void JoinRound(PlayerProperties player) => TurnManager.sortedPlayers.Add(player);

    /// <summary>The round is over: its arrived ids and its order go.</summary>
    public static void ClearRound()
    {
        PlayerProperties.ids.Clear();
        TurnManager.sortedPlayers.Clear();
    }

    /// <summary>Holds or frees the round at its pause checks.</summary>
    public static void SetPaused(bool paused) => TurnManager.isPaused = paused;

    public static bool IsPaused => TurnManager.isPaused;

    /// <summary>Stretches or restores the beat.</summary>
    public static void SetTurnLength(float seconds) => TurnManager.turnLength = seconds;

    /// <summary>The layout being played.</summary>
    public static void SetLevel(int layout) => GridManager.currentLevel = layout;

    /// <summary>The scene is left for another level or the menu: the round's lists and the level's characters go, the round is freed.</summary>
    public static void LeaveLevel()
    {
        PlayerProperties.ids.Clear();
        PlayerProperties.myActions.Clear();
        TurnManager.sortedPlayers.Clear();
        TurnManager.players.Clear();
        DebugManager.characterToControl = 1;
        DatabaseAPI.hasBeenRestarted = true;
        TurnManager.isPaused = false;
    }

    /// <summary>Every score back to zero, kept and on the board.</summary>
    public static void ResetScores()
    {
        PlayerProperties.scoreKeeper = new int[4];
        foreach (var p in TurnManager.players) p.specialMarbleCount = 0;
    }

    // ---- the characters ----------------------------------------------------------------------

    public static void AddPlayer(PlayerProperties player) => TurnManager.players.Add(player);

    /// <summary>A player character leaves the level: its count is kept for the next one (an id with no entry keeps none).</summary>
    public static void RemovePlayer(PlayerProperties player)
    {
        if (player.playerID is >= 1 and <= 4) PlayerProperties.scoreKeeper[player.playerID - 1] = player.specialMarbleCount;
        TurnManager.players.Remove(player);
        TurnManager.sortedPlayers.Remove(player);
    }

    public static void AddRat(Movement rat) => Movement.enemies.Add(rat);

    /// <summary>A rat is off the board: fallen, killed or destroyed.</summary>
    public static void RemoveRat(Movement rat) => Movement.enemies.Remove(rat);

    public static void SetControlledCharacter(int playerID) => DebugManager.characterToControl = playerID;

    // ---- the level ---------------------------------------------------------------------------

    public static void AddWaterPiece(WaterFlowDecider piece) => Board.Environment.waterFlowDeciders.Add(piece);

    public static void RemoveWaterPiece(WaterFlowDecider piece) => Board.Environment.waterFlowDeciders.Remove(piece);

    /// <summary>A new order of the level scenes is being drawn: the old one goes.</summary>
    public static void ClearLevelOrder() => ResetManager.levelOrder.Clear();

    public static void AddToLevelOrder(int buildIndex) => ResetManager.levelOrder.Add(buildIndex);

    /// <summary>Moves to the next position in the level order, or back to the first.</summary>
    public static void SetLevelPosition(int position) => ResetManager.tcurrentLevel = position;

    /// <summary>The winner pictures and the image they are shown on, from the level being played.</summary>
    public static void SetWinScreens(List<Sprite> screens) => ResetManager.Screens = screens;

    public static void SetWinImage(Image? image) => ResetManager.win = image;

    /// <summary>The place of a winner picture among them, the winner's id − 1; −1 for another.</summary>
    public static int WinScreenOf(Sprite sprite) => ResetManager.Screens.IndexOf(sprite);

    /// <summary>The current scene's marble pictures, by marble id − 1.</summary>
    public static void SetIntentPictures(List<Sprite> sprites) => Intent.intents = sprites;

    // ---- the presentation --------------------------------------------------------------------

    /// <summary>A marble's flight has reached <paramref name="getter"/>: its player's count grows by one. False when it is no player.</summary>
    public static bool CreditPoint(GameObject getter)
    {
        if (getter.GetComponent<PlayerProperties>() is not { } player) return false;
        player.specialMarbleCount += 1;
        return true;
    }

    /// <summary>
    /// Three marbles are in: the winner's picture shows and the round holds at its next check. The
    /// first win of a match is news for the phones.
    /// </summary>
    public static void DeclareWin(int playerID)
    {
        ResetManager.PlayerWin(playerID);
        if (GameSession.matchWinner != 0) return;
        GameSession.matchWinner = playerID;
        if (DatabaseAPI.instance is { IsDestroyed: false } store) store.TellMatchNews(MatchNewsMessage.Won, playerID);
    }

    // ---- the session -------------------------------------------------------------------------

    public static void SetSessionCode(int code) => GameSession.sessionID = code;

    /// <summary>The store's root, and the store access every later scene shares.</summary>
    public static void SetStore(StoreReference root) => DatabaseAPI.dbReference = root;

    public static void SetStoreAccess(DatabaseAPI access) => DatabaseAPI.instance = access;

    /// <summary>A new session: no seat is held, no match has been played in it, nobody is played for.</summary>
    public static void NewSession()
    {
        GameSession.listening?.Dispose();
        GameSession.listening = null;
        GameSession.ownsSession = false;
        GameSession.seats = new SeatLedger(DatabaseAPI.OwnDevice);
        GameSession.activePlayers = 0;
        GameSession.matchSeats = [];
        GameSession.matchWinner = 0;
        CheckMatchedGames.matchedGame = false;
        GameSession.waitingSeats = [];
        GameSession.matchEnded = false;
        GameSession.beats = 0;
        ClearStandIns();
    }

    /// <summary>Reads a child of the current session's log into its seats; the screen is the owner of a session it made.</summary>
    public static SeatEvent ReadSeats(StoreChild child)
    {
        if (DatabaseAPI.OwnDevice is { } me) GameSession.seats.KnowOwner(me);
        return Seated(GameSession.seats.Apply(child));
    }

    /// <summary>A join from <paramref name="device"/> for <paramref name="seat"/>; true when it took the seat.</summary>
    public static bool TakeSeat(int seat, string device) => Seated(GameSession.seats.Join(seat, device)).Kind == SeatEventKind.Taken;

    /// <summary>The owner freed <paramref name="seat"/>; true when it was held.</summary>
    public static bool FreeSeat(int seat) => Seated(GameSession.seats.Free(seat)) is { Kind: SeatEventKind.Freed, Device: not null };

    // The count the screen shows follows the seats; a freed seat is nobody's to play for.
    private static SeatEvent Seated(SeatEvent seat)
    {
        GameSession.activePlayers = GameSession.seats.Count;
        return seat;
    }

    /// <summary>A match starts (or starts again) with these seats: nobody has won it yet.</summary>
    public static void StartMatch(IReadOnlyList<int> seats)
    {
        GameSession.matchSeats = [.. seats];
        GameSession.matchWinner = 0;
        GameSession.waitingSeats = [];
        GameSession.matchEnded = false;
        TellStandInsEnd();
        ClearStandIns();
    }

    // A new match gives every seat back to its phone: a phone a stand-in played for hears so, as
    // it does when its seat comes back within a match.
    private static void TellStandInsEnd()
    {
        if (DatabaseAPI.instance is not { IsDestroyed: false } store) return;
        for (var seat = 1; seat <= SeatLedger.SeatCount; seat++)
            if (ActionHandler.botSeats[seat - 1] && GameSession.seats.HolderOf(seat) is { } holder)
                store.TellMatchNews(new MatchNewsMessage(MatchNewsMessage.Back, 0, forDevice: holder, round: ActionHandler.botRounds[seat - 1]));
    }

    /// <summary>
    /// Plays again, from the menu or the win screen, with the seats of the match just played and
    /// those held by phones waiting for the next match: the winner is forgotten, and the phones of
    /// a session hear that a new match started.
    /// </summary>
    public static void PlayAgain()
    {
        StartMatch([.. GameSession.matchSeats.Union(GameSession.waitingSeats).Where(SeatLedger.IsSeat).Order().Take(SeatLedger.SeatCount)]);
        if (GameSession.matchSeats.Count > 0 && DatabaseAPI.instance is { IsDestroyed: false } store)
            store.TellMatchNews(MatchNewsMessage.Started, 0);
    }

    /// <summary>A stand-in of the screen plays <paramref name="seat"/>, or gives it back to its phone.</summary>
    public static void SetBot(int seat, bool bot)
    {
        if (SeatLedger.IsSeat(seat)) ActionHandler.botSeats[seat - 1] = bot;
    }

    /// <summary>True when a stand-in plays <paramref name="seat"/>: one of <c>--bots</c>, or one standing in for a quiet or departed phone.</summary>
    public static bool IsPlayedByBot(int seat) => IsStandIn(seat) || ActionHandler.IsBot(seat);

    // Nobody is stood in for, nothing is kept: a new match begins with every phone its own.
    private static void ClearStandIns()
    {
        Array.Clear(ActionHandler.botSeats);
        Array.Clear(ActionHandler.returnedSeats);
        Array.Clear(ActionHandler.botRounds);
        Array.Clear(ActionHandler.keptActions);
    }

    /// <summary>True when the stand-in inside the screen for <paramref name="seat"/> holds it.</summary>
    public static bool IsStandIn(int seat) =>
        SeatLedger.IsSeat(seat) && StandInSeats.devices[seat - 1] is { } device && GameSession.seats.HolderOf(seat) == device;

    /// <summary>True when a stand-in inside the screen is to play <paramref name="seat"/>, holding it yet or not.</summary>
    public static bool HasStandInFor(int seat) => SeatLedger.IsSeat(seat) && StandInSeats.devices[seat - 1] is not null;

    /// <summary>The device of the stand-in for <paramref name="seat"/>, or null for none.</summary>
    public static void SetStandIn(int seat, string? device)
    {
        if (SeatLedger.IsSeat(seat)) StandInSeats.devices[seat - 1] = device;
    }

    /// <summary>
    /// The match is over for its phones: the host left it for the menu, or the screen closes. They
    /// hear "ended" and go back to code entry, and the menu offers a new match, not play again.
    /// </summary>
    public static void EndMatch()
    {
        if (GameSession.matchEnded || !GameSession.ownsSession) return;
        GameSession.matchEnded = true;
        if (DatabaseAPI.instance is { IsDestroyed: false } store) store.TellMatchNews(MatchNewsMessage.Ended, 0);
    }

    /// <summary>The host paused or resumed the match: its phones hear it. Playing on after a win is no news; the phones show the winner.</summary>
    public static void TellPause(bool paused)
    {
        if (GameSession.matchWinner != 0 || !GameSession.ownsSession || GameSession.matchEnded) return;
        if (DatabaseAPI.instance is { IsDestroyed: false } store) store.TellMatchNews(paused ? MatchNewsMessage.Paused : MatchNewsMessage.Resumed, 0);
    }

    /// <summary>The phone's seat, 0 before one is chosen.</summary>
    public static int PhoneSeat => Phone.PlayerID.playerID;

    public static void SetMatched(bool matched) => CheckMatchedGames.matchedGame = matched;
}
