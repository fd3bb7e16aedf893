using System.Globalization;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Store;

namespace MarbleMischief.Session;

/// <summary>
/// Creates and joins sessions and counts the phones that join; holds the session code. On the
/// shared screen a code is final only once the store has made its node: a code another match
/// holds is drawn again, because two matches on one code would read each other's actions.
/// </summary>
public sealed class GameSession : Component
{
    public const int CodeLimit = 999999;

    /// <summary>Draws of a code before the screen gives up: only a store that refuses every code gets this far.</summary>
    public const int MaxCodeDraws = 32;

    /// <summary>The session code, 0 to 999998: the name of the session's node.</summary>
    public static int sessionID;

    /// <summary>Phones counted as joined, on the shared screen.</summary>
    public static int activePlayers;

    public DatabaseAPI? database;

    /// <summary>The number of joined phones that starts the match.</summary>
    public int numberOfPlayers = 4;

    private int _draws;
    private Engine.GameEngine? _engine;

    /// <summary>True from <see cref="CreateSession"/> until its code is final.</summary>
    public bool IsCreating { get; private set; }

    /// <summary>True once the store has made the node of <see cref="sessionID"/> for this screen.</summary>
    public bool SessionIsOpen { get; private set; }

    /// <summary>On the frame thread, once the code is final and its session subscription made: the code to show.</summary>
    public event Action<int>? SessionCreated;

    /// <summary>On the frame thread, when the store has no session under the code a phone joined.</summary>
    public event Action<int>? JoinRefused;

    protected override void Update() => Log.Info(activePlayers.ToString(CultureInfo.InvariantCulture));

    /// <summary>Creates a session under a fresh code; the code shows and is listened to once the store has made it.</summary>
    public void CreateSession()
    {
        if (IsCreating) return;
        _engine = Engine;
        IsCreating = true;
        SessionIsOpen = false;
        _draws = 0;
        TryNextCode();
    }

    public void GenerateSessionID() => MatchState.SetSessionCode((_engine ?? Engine).Random.Stream("session").Range(0, CodeLimit));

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
        database.CreateGameSession(new GameSessionMessage(code, 1),
            () => engine.Dispatcher.Post(() =>
            {
                SessionIsOpen = true;
                Created();
            }),
            error =>
            {
                log.Info(error?.ToString() ?? "cancelled");
                engine.Dispatcher.Post(Created);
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

    // Also after a failed create: nothing depends on its record, and the subscription is made all the same.
    private void Created()
    {
        IsCreating = false;
        database?.ListenForGameSession(InstantiateGameSession, LogError);
        SessionCreated?.Invoke(sessionID);
    }

    /// <summary>Counts one more phone for each join record of this session; the session is full at exactly <see cref="numberOfPlayers"/>.</summary>
    public void InstantiateGameSession(SessionMessage message)
    {
        // The subscription outlives the matchmaking scene: it goes on counting during the match.
        var log = (_engine ??= Engine).Log;
        log.Info("I'm listening!");
        log.Info(message.gameSessionID.ToString(CultureInfo.InvariantCulture));
        if (!message.gameIsActive) return;
        if (message.gameSessionID == sessionID) MatchState.CountJoin();
        if (activePlayers == numberOfPlayers) MatchState.SetMatched(true);
    }

    /// <summary>The phone's join record under the stored code; a code no session has is reported, not waited on.</summary>
    public void JoinGame()
    {
        var code = sessionID;
        var engine = Engine;
        var log = Log;
        if (database is null)
        {
            log.Info("no session store to join the session in");
            return;
        }
        database.JoinGameSession(new SessionMessage(code, true),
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
