using System.Globalization;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Store;

namespace MarbleMischief.Session;

/// <summary>
/// Creates and joins sessions and counts the seats that phones take; holds the session code. On
/// the shared screen a code is final only once the store has made its node: a code another match
/// holds is drawn again, because two matches on one code would read each other's actions.
/// </summary>
public sealed class GameSession : Component
{
    public const int CodeLimit = 999999;

    /// <summary>Draws of a code before the screen gives up: only a store that refuses every code gets this far.</summary>
    public const int MaxCodeDraws = 32;

    /// <summary>The session code, 0 to 999998: the name of the session's node.</summary>
    public static int sessionID;

    /// <summary>Seats taken by phones in this session, on the shared screen: each seat counts once.</summary>
    public static int activePlayers;

    /// <summary>Who holds each seat of the current session, on the shared screen: read from its log as the phones read it.</summary>
    public static SeatLedger seats = new();

    /// <summary>The seats the match being played started with; empty before the first match of a session.</summary>
    public static List<int> matchSeats = [];

    /// <summary>The player id that won the match being played; 0 while nobody has.</summary>
    public static int matchWinner;

    /// <summary>Seats taken while a match ran that it does not have: they play from the next match.</summary>
    public static List<int> waitingSeats = [];

    /// <summary>True once the phones have heard "ended": there is no match to play again.</summary>
    public static bool matchEnded;

    // The heartbeats written in this session, and the game time of the next.
    internal static int beats;
    internal static double nextBeat;

    // The session subscription of this screen's current session, and whether the store made that
    // session for this screen: a new session ends the one and removes the other.
    internal static IDisposable? listening;
    internal static bool ownsSession;

    /// <summary>True while this screen holds a session the store made for it.</summary>
    public static bool OwnsSession => ownsSession;

    public const int FewestPlayers = 2;
    public const int MostPlayers = SeatLedger.SeatCount;

    public DatabaseAPI? database;

    /// <summary>The number of taken seats that starts the match, 2 to 4; the host chooses it while waiting.</summary>
    public int numberOfPlayers = 4;

    private int _draws;
    private Engine.GameEngine? _engine;

    // The session this one replaces, told and removed once the new code is final.
    internal static int? replacing;

    /// <summary>True from <see cref="CreateSession"/> until its code is final.</summary>
    public bool IsCreating { get; private set; }

    /// <summary>True once the store has made the node of <see cref="sessionID"/> for this screen.</summary>
    public bool SessionIsOpen { get; private set; }

    /// <summary>That the store made no session, in one line for the host; null otherwise. No code shows then.</summary>
    public string? Problem { get; private set; }

    /// <summary>The reason the store gave with <see cref="Problem"/>, as it gave it.</summary>
    public string? ProblemReason { get; private set; }

    public const string StoreFull = "The session store is full: try again in a minute";

    /// <summary>On the frame thread, once the code is final and its session subscription made: the code to show.</summary>
    public event Action<int>? SessionCreated;

    /// <summary>On the frame thread, when the store made no session: <see cref="Problem"/> says so, and no code shows.</summary>
    public event Action? SessionRefused;

    /// <summary>On the frame thread, when the store has no session under the code a phone joined.</summary>
    public event Action<int>? JoinRefused;

    protected override void Update() => Log.Debug(activePlayers.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Creates a session under a fresh code; the code shows and is listened to once the store has
    /// made it. A session this screen had before goes, with its seats: its phones belong to the
    /// match that is over.
    /// </summary>
    public void CreateSession()
    {
        if (IsCreating) return;
        _engine = Engine;
        IsCreating = true;
        SessionIsOpen = false;
        Problem = null;
        ProblemReason = null;
        _draws = 0;
        // The phones of the old session hear that this one replaces it, and it goes once they could
        // read that. One whose match ended (its phones heard so already) or that no phone holds a
        // seat in goes at once, so its slot in the store is free for the new one.
        if (ownsSession && !matchEnded && seats.Held().Count > 0) replacing = sessionID;
        else if (ownsSession) database?.DeleteGameSession();
        SessionState.NewSession();
        TryNextCode();
    }

    /// <summary>The host waits for <paramref name="count"/> seats (2 to 4, never fewer than are taken); a full session starts.</summary>
    public void SetNumberOfPlayers(int count)
    {
        numberOfPlayers = Math.Clamp(count, Math.Max(FewestPlayers, activePlayers), MostPlayers);
        if (SessionIsOpen && activePlayers == numberOfPlayers) SessionState.SetMatched(true);
    }

    /// <summary>The host frees a seat: the store's log says so, and every device reads it from there.</summary>
    public void FreeSeat(int seat)
    {
        var log = (_engine ??= Engine).Log;
        if (seats.HolderOf(seat) is null) return;
        database?.PostSeatFreed(new SeatFreedMessage(seat), static () => { }, error => log.Info(error?.ToString() ?? "cancelled"));
    }

    /// <summary>The host takes the rights of a device that joined and holds no seat.</summary>
    public void RemoveDevice(string device)
    {
        var log = (_engine ??= Engine).Log;
        if (seats.SeatOf(device) != 0) return;
        database?.PostDeviceRemoved(new DeviceRemovedMessage(device), static () => { }, error => log.Info(error?.ToString() ?? "cancelled"));
    }

    /// <summary>A code from the store's code space: six digits, or nine on a hosted store that says so.</summary>
    public void GenerateSessionID()
    {
        var limit = DatabaseAPI.dbReference?.Store is IStoreCodeSpace space && space.CodeMax >= CodeLimit ? space.CodeMax + 1 : CodeLimit;
        SessionState.SetSessionCode((_engine ?? Engine).Random.Stream("session").Range(0, limit));
    }

    private void TryNextCode()
    {
        GenerateSessionID();
        _draws++;
        var code = sessionID;
        var engine = _engine!;
        var log = engine.Log;
        if (database is null)
        {
            log.Info("no session store to create the session in");
            Created();
            return;
        }
        // Completions may come on a worker thread; the code and the subscription belong to the frame thread.
        var playerTime = engine.Services.Get<RelaySettings>()?.PlayerTime ?? RelaySettings.DefaultPlayerTime;
        database.CreateGameSession(new GameSessionMessage(code, 1, playerTime),
            () => engine.Dispatcher.Post(() =>
            {
                SessionIsOpen = true;
                Created();
            }),
            (failure, error) =>
            {
                var why = error?.ToString() ?? "cancelled";
                log.Info(why);
                engine.Dispatcher.Post(() =>
                {
                    Problem = failure == StoreWriteFailure.Limited ? StoreFull : "The session store made no session";
                    ProblemReason = why;
                    Created();
                });
            },
            () => engine.Dispatcher.Post(() =>
            {
                if (_draws < MaxCodeDraws)
                {
                    log.Info($"session code {code} is taken; drawing another");
                    TryNextCode();
                    return;
                }
                log.Info($"session code {code} is taken, and so were {MaxCodeDraws - 1} before it");
                Created();
            }));
    }

    // A code the store refused never shows: a phone typing it would find no match. Without a store
    // at all (a screen tried on its own) the code shows, and nothing listens.
    private void Created()
    {
        IsCreating = false;
        SessionState.SetOwnsSession(SessionIsOpen);
        if (database is not null && !SessionIsOpen)
        {
            if (Problem is null)
            {
                Problem = "The session store made no session";
                ProblemReason = $"every one of {_draws} codes was taken";
            }
            SessionRefused?.Invoke();
            return;
        }
        if (replacing is { } old)
        {
            replacing = null;
            if (SessionIsOpen) database?.TellReplaced(old, sessionID);
        }
        if (ownsSession) ScreenHeartbeat.Attach(_engine!);
        SessionState.SetListening(database?.ListenForGameSession(InstantiateGameSession, LogError));
        SessionCreated?.Invoke(sessionID);
    }

    /// <summary>
    /// Reads one child of the session's log: a join takes its seat for the device that pushed it
    /// (once per seat, one seat per device), and the owner's <c>freeSeat</c> frees one. The session
    /// is full when the seats taken reach exactly <see cref="numberOfPlayers"/>.
    /// </summary>
    public void InstantiateGameSession(SessionMessage message, StoreChild child)
    {
        // The subscription outlives the matchmaking scene: it goes on reading during the match.
        var log = (_engine ??= Engine).Log;
        log.Debug("I'm listening!");
        log.Debug(message.gameSessionID.ToString(CultureInfo.InvariantCulture));
        // The log a join is in decides its session, as every device reads it, not the code it names.
        var seat = SessionState.ReadSeats(child);
        switch (seat.Kind)
        {
            case SeatEventKind.Taken:
                log.Info($"seat {seat.Seat} taken");
                if (matchSeats.Count > 0) Returned(seat.Seat, seat.Device!, log);
                else if (activePlayers == numberOfPlayers) SessionState.SetMatched(true);
                break;
            case SeatEventKind.RefusedSeatHeld:
                log.Info($"seat {seat.Seat} is held already: the join gives nothing");
                break;
            case SeatEventKind.RefusedAlreadySeated when seats.SeatOf(child.From) == seat.Seat:
                // A phone back for the seat it holds: after a restart, or after losing the screen.
                if (matchSeats.Count > 0) Returned(seat.Seat, child.From, log);
                break;
            case SeatEventKind.RefusedAlreadySeated:
                log.Info($"this device holds seat {seats.SeatOf(child.From)} already: the join for seat {seat.Seat} gives nothing");
                break;
            case SeatEventKind.Freed when seat.Device is not null:
                log.Info($"seat {seat.Seat} freed");
                break;
            case SeatEventKind.FreeIgnored:
                log.Info($"freeing seat {seat.Seat} ignored: only the session's owner frees seats");
                break;
            case SeatEventKind.None when message.gameIsActive:
                log.Info($"join without a seat 1 to 4 ({message.seat}) gives nothing");
                break;
            case SeatEventKind.None when JsonRecord.Deserialize(child.RawJson, static () => new LeaveMessage(0)).Value is { leaveSeat: var left and >= 1 and <= SeatLedger.SeatCount }:
                if (seats.HolderOf(left) != child.From) break;
                log.Info($"seat {left} left by its phone");
                FreeSeat(left);
                break;
        }
    }

    // A phone is heard for a seat while a match has been played in this session: a seat of the
    // match goes back to its phone at the next new hand; any other waits for the next match.
    private void Returned(int seat, string device, Engine.Diagnostics.Log log)
    {
        if (matchSeats.Contains(seat))
        {
            ActionHandler.PhoneReturned(seat);
            // Its log ends on a hand the round under way has already taken: the phone waits for the next.
            if (Engine.Scenes.ActiveScene?.FindObjectOfType<Round.TurnManager>() is { RoundIsPlaying: true })
                database?.TellMatchNews(new MatchNewsMessage(MatchNewsMessage.RoundPlaying, 0, forDevice: device));
            return;
        }
        if (!waitingSeats.Contains(seat)) waitingSeats.Add(seat);
        log.Info($"seat {seat} waits for the next match");
        database?.TellMatchNews(new MatchNewsMessage(MatchNewsMessage.NextMatch, 0, forDevice: device));
    }

    /// <summary>The phone's join record under the stored code; a code no session has is reported, not waited on.</summary>
    public void JoinGame(int seat)
    {
        var code = sessionID;
        var engine = Engine;
        var log = Log;
        if (database is null)
        {
            log.Info("no session store to join the session in");
            return;
        }
        database.JoinGameSession(new SessionMessage(code, true, seat),
            static () => { },
            error => log.Info(error?.ToString() ?? "cancelled"),
            () =>
            {
                log.Info($"no session with the code {code}");
                engine.Dispatcher.Post(() => JoinRefused?.Invoke(code));
            });
    }

    private void LogError(StoreAggregateError? error) => (_engine ?? Engine).Log.Info(error?.ToString() ?? "cancelled");
}
