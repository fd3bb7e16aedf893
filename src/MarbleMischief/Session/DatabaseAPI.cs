using System.Globalization;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Store;
using MarbleMischief.Round;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Session;

/// <summary>
/// The game's single access point to the session store. Every operation works on static
/// state (the root reference) and on the session code of the moment, so any live
/// <see cref="DatabaseAPI"/> serves every caller. Write completions may arrive on any thread:
/// callers give callbacks that do nothing and fallbacks that only log.
/// </summary>
public sealed class DatabaseAPI : Component
{
    public const string SessionsNode = StorePaths.SessionsNode;

    /// <summary>The store's root; set by every <see cref="DatabaseAPI"/> at creation, always to the same root.</summary>
    public static StoreReference? dbReference;

    /// <summary>True once the level flow has reset its values: a level scene loaded again finds its action listener in place.</summary>
    public static bool hasBeenRestarted => RoundState.HasBeenRestarted;

    // The one action listener of the run, and the session it listens to: it follows the session,
    // so a new match in the same run is heard, and a level loaded again never makes a second one.
    internal static IDisposable? actionListener;
    internal static int actionListenerSession;

    internal static DatabaseAPI? instance;

    // Writes this device has made: the screen's heartbeat fills only the silences between them.
    internal static long writes;

    public static DatabaseAPI? Instance => instance;

    protected override void Awake()
    {
        if (instance is null || instance.IsDestroyed) SessionState.SetStoreAccess(this);
        else Scene.Destroy(this);
        // The set-up runs for a destroyed duplicate too; it only points the root at the same store.
        // Without a store given to the engine the screen plays on an in-process one, so a level
        // opened alone still has somewhere to send its new hands.
        var store = Engine.Services.GetOrAdd<IRealtimeStore>(() =>
            new InProcessRealtimeStore(new InProcessStoreHub(), Engine.Dispatcher, "screen"));
        SessionState.SetStore(new StoreReference(store));
    }

    /// <summary>The session node of a code: root / "game session" / the code in decimal.</summary>
    public static StoreReference? SessionReference(int code) =>
        dbReference?.Child(SessionsNode).Child(code.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Creates the session node with the record as its first child. When another session holds
    /// the code, <paramref name="taken"/> runs instead of the fallback (without one, the fallback
    /// hears of it). One idempotency key per call: the client's own retry of this attempt is
    /// answered as the first try was, never refused as taken by itself.
    /// </summary>
    public void CreateGameSession(GameSessionMessage message, Action callback, Action<StoreAggregateError?> fallback, Action? taken = null) =>
        CreateGameSession(message, callback, (_, error) => fallback(error), taken);

    /// <summary>As above, and the fallback also hears why the store refused (a limit reached, say).</summary>
    public void CreateGameSession(GameSessionMessage message, Action callback, Action<StoreWriteFailure, StoreAggregateError?> refused, Action? taken)
    {
        var session = SessionReference(GameSession.sessionID);
        if (session is null)
        {
            refused(StoreWriteFailure.Unreachable, new StoreAggregateError("the session store is not open"));
            return;
        }
        session.Push(JsonRecord.Serialize(message), result =>
        {
            if (result.Status == StoreWriteStatus.Accepted) callback();
            else if (taken is not null && result.Status == StoreWriteStatus.Failed && result.Failure == StoreWriteFailure.Taken) taken();
            else refused(result.Failure, result.Error);
        }, new PushOptions(Create: true, IdempotencyKey: IdempotencyKey.New(DateTimeOffset.UtcNow)));
    }

    /// <summary>
    /// Joins the session of the record's code. When no session has that code,
    /// <paramref name="notFound"/> runs instead of the fallback (without one, the fallback hears of it).
    /// </summary>
    public void JoinGameSession(SessionMessage message, Action callback, Action<StoreAggregateError?> fallback, Action? notFound = null) =>
        Write(message.gameSessionID, JsonRecord.Serialize(message), callback, fallback, default, StoreWriteFailure.NotFound, notFound);

    public void PostActions(ActionMessage message, Action callback, Action<StoreAggregateError?> fallback) =>
        Write(GameSession.sessionID, JsonRecord.Serialize(message), callback, fallback);

    public void PostNewHand(NewHandMessage message, Action callback, Action<StoreAggregateError?> fallback) =>
        Write(GameSession.sessionID, JsonRecord.Serialize(message), callback, fallback);

    /// <summary>The owner frees a seat of the current session.</summary>
    public void PostSeatFreed(SeatFreedMessage message, Action callback, Action<StoreAggregateError?> fallback) =>
        Write(GameSession.sessionID, JsonRecord.Serialize(message), callback, fallback);

    /// <summary>The owner takes the rights of a joined device that holds no seat.</summary>
    public void PostDeviceRemoved(DeviceRemovedMessage message, Action callback, Action<StoreAggregateError?> fallback) =>
        Write(GameSession.sessionID, JsonRecord.Serialize(message), callback, fallback);

    /// <summary>The owner tells the phones that a match was won or has started.</summary>
    public void PostMatchNews(MatchNewsMessage message, Action callback, Action<StoreAggregateError?> fallback) =>
        Write(GameSession.sessionID, JsonRecord.Serialize(message), callback, fallback);

    /// <summary>Pushes match news from the owner; a failed push is only logged.</summary>
    public void TellMatchNews(string news, int winner) => TellMatchNews(new MatchNewsMessage(news, winner));

    /// <summary>Pushes match news from the owner, for every phone or for the one it names; a failed push is only logged.</summary>
    public void TellMatchNews(MatchNewsMessage news)
    {
        var log = Log;
        PostMatchNews(news, static () => { }, error => log.Info(error?.ToString() ?? "cancelled"));
    }

    /// <summary>The owner's heartbeat; a failed push is only logged.</summary>
    public void PostHeartbeat(HeartbeatMessage beat)
    {
        var log = Log;
        Write(GameSession.sessionID, JsonRecord.Serialize(beat), static () => { }, error => log.Info(error?.ToString() ?? "cancelled"));
    }

    /// <summary>The phone leaves its seat; the screen frees it.</summary>
    public void PostLeave(LeaveMessage message, Action callback, Action<StoreAggregateError?> fallback) =>
        Write(GameSession.sessionID, JsonRecord.Serialize(message), callback, fallback);

    /// <summary>
    /// Tells the phones of session <paramref name="old"/> that <paramref name="code"/> replaces it,
    /// and removes the old session once they have had time to read it.
    /// </summary>
    public void TellReplaced(int old, int code)
    {
        var log = Log;
        var beat = ScreenHeartbeat.Attach(Engine);
        Write(old, JsonRecord.Serialize(new MatchNewsMessage(MatchNewsMessage.Replaced, 0, newCode: code)),
            () => Engine.Dispatcher.Post(() => beat.RemoveLater(old)),
            error =>
            {
                log.Info(error?.ToString() ?? "cancelled");
                Engine.Dispatcher.Post(() => beat.RemoveLater(old));
            });
    }

    /// <summary>Removes the node of <paramref name="code"/>; the outcome is not observed.</summary>
    public static void DeleteGameSession(int code) => SessionReference(code)?.Remove(static _ => { });

    /// <summary>The public id of this device in the store: on the shared screen, the session's owner.</summary>
    public static string? OwnDevice => dbReference?.Store.DeviceId;

    public IDisposable? ListenForGameSession(Action<SessionMessage> callback, Action<StoreAggregateError?> fallback) =>
        Listen<SessionMessage>((m, _) => callback(m), fallback, static () => new SessionMessage(0, false, 0));

    /// <summary>The session subscription with each child as it came: who pushed it, and its raw text.</summary>
    public IDisposable? ListenForGameSession(Action<SessionMessage, StoreChild> callback, Action<StoreAggregateError?> fallback) =>
        Listen(callback, fallback, static () => new SessionMessage(0, false, 0));

    public void ListenForActions(Action<ActionMessage> callback, Action<StoreAggregateError?> fallback) =>
        ListenForActions((m, _) => callback(m), fallback);

    /// <summary>
    /// The action listener, with the device that pushed each action. One per run, on the current
    /// session: a second one on the same session would replay every stored action, and one left on
    /// an earlier session would never hear the match being played.
    /// </summary>
    public void ListenForActions(Action<ActionMessage, string> callback, Action<StoreAggregateError?> fallback)
    {
        var code = GameSession.sessionID;
        if (actionListener is not null && actionListenerSession == code)
        {
            Log.Debug("dont add again");
            return;
        }
        if (actionListener is { } old)
        {
            Log.Info($"the action listener moves from session {actionListenerSession} to {code}");
            old.Dispose();
        }
        actionListener = Listen<ActionMessage>((m, child) => callback(m, child.From), fallback, static () => new ActionMessage(0, 0, 0, 0));
        actionListenerSession = code;
    }

    public void ListenForNewHand(Action<NewHandMessage> callback, Action<StoreAggregateError?> fallback) =>
        Listen<NewHandMessage>((m, _) => callback(m), fallback, static () => new NewHandMessage(false));

    /// <summary>Removes the session node with its children; the outcome is not observed.</summary>
    public void DeleteGameSession() => SessionReference(GameSession.sessionID)?.Remove(static _ => { });

    private static void Write(int code, string json, Action callback, Action<StoreAggregateError?> fallback,
        PushOptions options = default, StoreWriteFailure special = StoreWriteFailure.None, Action? onSpecial = null)
    {
        var session = SessionReference(code);
        if (session is null)
        {
            fallback(new StoreAggregateError("the session store is not open"));
            return;
        }
        writes++;
        session.Push(json, result =>
        {
            // A cancelled write carries no error; its fallback receives none.
            if (result.Status == StoreWriteStatus.Accepted) callback();
            else if (onSpecial is not null && result.Status == StoreWriteStatus.Failed && result.Failure == special) onSpecial();
            else fallback(result.Error);
        }, options);
    }

    private static IDisposable? Listen<T>(Action<T, StoreChild> callback, Action<StoreAggregateError?> fallback, Func<T> make) where T : class
    {
        // The code is read now: the subscription stays on this session even if the code changes later.
        var session = SessionReference(GameSession.sessionID);
        if (session is null)
        {
            fallback(new StoreAggregateError("the session store is not open"));
            return null;
        }
        return session.OnChildAdded(child =>
        {
            if (child.Error is { } error)
            {
                fallback(new StoreAggregateError(error.Message));
                return;
            }
            var parsed = JsonRecord.Deserialize(child.RawJson, make);
            // A child that is not a record of plain values (no device of the game writes one)
            // goes to the fallback rather than reaching the game as a record of defaults.
            if (parsed.Value is null)
            {
                fallback(new StoreAggregateError($"child {child.Key} is not a message record: {parsed.Error}"));
                return;
            }
            callback(parsed.Value, child);
        });
    }
}
