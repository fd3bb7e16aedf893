using MarbleMischief.Engine.Store;
using MarbleMischief.Round;

namespace MarbleMischief.Session;

/// <summary>
/// The session's share of the match state: the code, the store, the seats and who plays them,
/// the match being played and its news for the phones.
/// </summary>
public static class SessionState
{
    public static void Reset()
    {
        DatabaseAPI.dbReference = null;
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
        ActionHandler.arrived = [];
        GameSession.waitingSeats = [];
        GameSession.matchEnded = false;
        GameSession.beats = 0;
        GameSession.nextBeat = 0;
        GameSession.replacing = null;
        Array.Clear(StandInSeats.devices);
        CheckMatchedGames.matchedGame = false;
    }

    public static void SetSessionCode(int code) => GameSession.sessionID = code;

    /// <summary>The store's root, and the store access every later scene shares.</summary>
    public static void SetStore(StoreReference root) => DatabaseAPI.dbReference = root;

    public static void SetStoreAccess(DatabaseAPI access) => DatabaseAPI.instance = access;

    /// <summary>Whether the store made the current session for this screen.</summary>
    public static void SetOwnsSession(bool owns) => GameSession.ownsSession = owns;

    /// <summary>The subscription to the current session's log.</summary>
    public static void SetListening(IDisposable? listening) => GameSession.listening = listening;

    public static void SetMatched(bool matched) => CheckMatchedGames.matchedGame = matched;

    /// <summary>The screen's next heartbeat is due at <paramref name="time"/>.</summary>
    public static void SetNextBeat(double time) => GameSession.nextBeat = time;

    /// <summary>One more heartbeat of this session: its number.</summary>
    public static int CountBeat() => ++GameSession.beats;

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

    /// <summary>The phones are being told the match ended, by a teller of their own (a screen that closes).</summary>
    public static void MarkMatchEnded() => GameSession.matchEnded = true;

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

    /// <summary>The host watches round <paramref name="round"/> again: its phones hear it, and keep their hands. After a win it is no news.</summary>
    public static void TellReplaying(int round)
    {
        if (GameSession.matchWinner != 0 || !GameSession.ownsSession || GameSession.matchEnded) return;
        if (DatabaseAPI.instance is { IsDestroyed: false } store) store.TellMatchNews(new MatchNewsMessage(MatchNewsMessage.Replaying, 0, round: round));
    }
}
