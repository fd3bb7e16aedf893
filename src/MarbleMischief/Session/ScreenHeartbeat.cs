using MarbleMischief.Engine;
using MarbleMischief.Engine.Scenes;

namespace MarbleMischief.Session;

/// <summary>
/// The shared screen's pulse, one per engine, whatever scene is loaded: while the screen holds
/// its session it writes a heartbeat after every <see cref="HeartbeatMessage.Seconds"/> it has
/// written nothing else (a phone takes anything the screen writes as a sign of it), so its phones
/// can tell a quiet match from a lost screen without a long match's log filling with beats; and
/// it removes a replaced session once its phones have had time to hear what replaced it.
/// </summary>
public sealed class ScreenHeartbeat
{
    /// <summary>Seconds a replaced session stays, so its phones read the news before it goes.</summary>
    public const double ReplacedSeconds = 30;

    private readonly GameEngine _engine;
    private readonly List<(int Code, double At)> _removals = [];
    private long _writes = -1;

    private ScreenHeartbeat(GameEngine engine)
    {
        _engine = engine;
        engine.LateUpdate += Frame;
    }

    /// <summary>The engine's pulse, made on first use.</summary>
    public static ScreenHeartbeat Attach(GameEngine engine) => engine.Services.GetOrAdd(() => new ScreenHeartbeat(engine));

    /// <summary>Removes the session of <paramref name="code"/> after <see cref="ReplacedSeconds"/>.</summary>
    public void RemoveLater(int code) => _removals.Add((code, _engine.Clock.Time + ReplacedSeconds));

    private void Frame(Scene scene)
    {
        var now = _engine.Clock.Time;
        for (var i = _removals.Count - 1; i >= 0; i--)
        {
            if (_removals[i].At > now) continue;
            // A code drawn again for this screen's own session is not removed under it.
            if (_removals[i].Code != GameSession.sessionID) DatabaseAPI.DeleteGameSession(_removals[i].Code);
            _removals.RemoveAt(i);
        }
        if (DatabaseAPI.writes != _writes)
        {
            _writes = DatabaseAPI.writes;
            SessionState.SetNextBeat(now + HeartbeatMessage.Seconds);
        }
        if (!Beating || now < GameSession.nextBeat) return;
        SessionState.SetNextBeat(now + HeartbeatMessage.Seconds);
        Beat();
    }

    /// <summary>
    /// One heartbeat now, whatever the clock says: while a round is played again the match's
    /// clock stands, and the one who keeps time is the replay.
    /// </summary>
    public void Beat()
    {
        if (Beating) DatabaseAPI.instance!.PostHeartbeat(new HeartbeatMessage(SessionState.CountBeat()));
    }

    private static bool Beating => GameSession.ownsSession && !GameSession.matchEnded && DatabaseAPI.instance is { IsDestroyed: false };
}
