using System.Globalization;
using MarbleMischief.Engine.Data;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Store;
using MarbleMischief.Session;

namespace MarbleMischief.Simulation;

/// <summary>
/// A phone without a person: it joins the session for its seat, and answers each new hand with an
/// <see cref="ActionMessage"/> once its turn to confirm has come (the n-th to confirm waits n
/// frames after the hand arrives), all through the session store as a phone does.
/// </summary>
public sealed class ScriptedPhone
{
    private readonly int _seat;
    private readonly StoreReference _session;
    private readonly RoundPlanner _planner;
    private readonly Log _log;
    private ActionMessage? _pending;
    private long _sendAtFrame;
    private long _frame;

    public ScriptedPhone(int seat, IRealtimeStore store, int sessionCode, RoundPlanner planner, Log log)
    {
        _seat = seat;
        _planner = planner;
        _log = log;
        _session = new StoreReference(store).Child(DatabaseAPI.SessionsNode).Child(sessionCode.ToString(CultureInfo.InvariantCulture));
    }

    public int Seat => _seat;

    /// <summary>Actions sent so far.</summary>
    public int Sent { get; private set; }

    public void Join()
    {
        _session.OnChildAdded(OnChild);
        _session.Push(JsonRecord.Serialize(new SessionMessage(int.Parse(_session.Key!, CultureInfo.InvariantCulture), true, _seat)), OnWritten);
    }

    /// <summary>Called once a frame, after the screen's per-frame calls.</summary>
    public void Tick(long frame)
    {
        _frame = frame;
        if (_pending is null || frame < _sendAtFrame) return;
        var message = _pending;
        _pending = null;
        Sent++;
        _session.Push(JsonRecord.Serialize(message), OnWritten);
    }

    private void OnChild(StoreChild child)
    {
        if (child.Error is not null) return;
        var hand = JsonRecord.Deserialize(child.RawJson, static () => new NewHandMessage(false));
        if (hand.Value is not { drawNewHand: true }) return;
        // A new hand replaces one not yet confirmed, as the phone deals again and unlocks.
        var plan = _planner.PlanFor(child.Key);
        var position = Math.Max(0, IndexOf(plan.Order, _seat));
        var marbles = plan.Marbles[_seat];
        _pending = new ActionMessage(_seat, marbles[0], marbles[1], marbles[2]);
        _sendAtFrame = _frame + 1 + position;
    }

    private void OnWritten(StoreWriteResult result)
    {
        if (result.Status != StoreWriteStatus.Accepted) _log.Info($"phone {_seat}: {result.Error?.ToString() ?? "write cancelled"}");
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == value) return i;
        return -1;
    }
}
