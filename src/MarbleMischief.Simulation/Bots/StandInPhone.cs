using System.Globalization;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Randomness;
using MarbleMischief.Engine.Store;
using MarbleMischief.Engine.Time;
using MarbleMischief.Session;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Simulation.Bots;

/// <summary>
/// A phone played by nobody, inside the screen: a device of its own in the session store that
/// joins its seat with a join record, and answers each new hand, after a pause a person might
/// take, with the three marbles its play policy chooses, pushed as an <see cref="ActionMessage"/>.
/// A won or started match voids the hand it was thinking about, as it does on a phone.
/// </summary>
public sealed class StandInPhone : IDisposable
{
    /// <summary>The shortest and longest think before a hand is answered, in seconds.</summary>
    public const float QuickestAnswer = 0.5f;
    public const float SlowestAnswer = 2f;

    private readonly IPlayPolicy _policy;
    private readonly RandomStream _thinking;
    private readonly FrameClock _clock;
    private readonly Log _log;
    private StoreReference? _session;
    private IDisposable? _subscription;
    private double? _answerAt;
    private double? _joinAt;

    public StandInPhone(int seat, IRealtimeStore store, IPlayPolicy policy, RandomStream thinking, FrameClock clock, Log log)
    {
        Seat = seat;
        Store = store;
        _policy = policy;
        _thinking = thinking;
        _clock = clock;
        _log = log;
    }

    public int Seat { get; }

    /// <summary>This stand-in's device in the store.</summary>
    public IRealtimeStore Store { get; }

    /// <summary>Actions pushed so far, over every session.</summary>
    public int Sent { get; private set; }

    /// <summary>The session the stand-in has joined, or is about to join; 0 before any.</summary>
    public int SessionCode { get; private set; }

    /// <summary>True once the join record of <see cref="SessionCode"/> is pushed.</summary>
    public bool Joined { get; private set; }

    /// <summary>Joins the seat of session <paramref name="code"/> once <paramref name="at"/> (game time) has come; a session joined before is left.</summary>
    public void JoinAt(int code, double at)
    {
        _subscription?.Dispose();
        _subscription = null;
        _answerAt = null;
        Joined = false;
        SessionCode = code;
        _joinAt = at;
        _session = new StoreReference(Store).Child(DatabaseAPI.SessionsNode).Child(code.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Once a frame: pushes the join or the answer that is due.</summary>
    public void Tick()
    {
        var now = _clock.Time;
        if (_session is not { } session) return;
        if (_joinAt is { } joinAt && now >= joinAt)
        {
            _joinAt = null;
            // Listening first, so no new hand slips between the join and the subscription.
            _subscription = session.OnChildAdded(OnChild);
            session.Push(JsonRecord.Serialize(new SessionMessage(SessionCode, true, Seat)), OnWritten);
            Joined = true;
            _log.Info($"stand-in joins seat {Seat} of session {SessionCode}");
        }
        if (_answerAt is not { } answerAt || now < answerAt) return;
        _answerAt = null;
        var marbles = _policy.NextRound([Seat]).Marbles[Seat];
        Sent++;
        session.Push(JsonRecord.Serialize(new ActionMessage(Seat, marbles[0], marbles[1], marbles[2])), OnWritten);
    }

    private void OnChild(StoreChild child)
    {
        if (child.Error is not null) return;
        if (JsonRecord.Deserialize(child.RawJson, static () => new NewHandMessage(false)).Value is { drawNewHand: true })
        {
            // A hand dealt again before it was answered is thought about afresh.
            _answerAt = _clock.Time + _thinking.Range(QuickestAnswer, SlowestAnswer);
            return;
        }
        if (JsonRecord.Deserialize(child.RawJson, static () => new MatchNewsMessage("", 0)).Value is { matchNews: MatchNewsMessage.Won or MatchNewsMessage.Started })
            _answerAt = null;
    }

    private void OnWritten(StoreWriteResult result)
    {
        if (result.Status != StoreWriteStatus.Accepted) _log.Info($"stand-in {Seat}: {result.Error?.ToString() ?? "write cancelled"}");
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
        (Store as IDisposable)?.Dispose();
    }
}
