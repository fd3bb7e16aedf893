using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Phone;

/// <summary>
/// A player in a hurry, for a phone without a person: one to three seconds after each hand
/// unlocks it taps random marbles down, one a frame, and presses the confirm key; offered the
/// match that replaced this one, it takes it as soon.
/// </summary>
public sealed class HurriedPlayer : Component
{
    public const string RandomStreamName = "hurried player";

    public UIManager? hand;
    public PhoneStatus? status;

    /// <summary>The hand at which this player leaves the match, by the Leave key and its question; 0 never.</summary>
    public int leaveAtHand;
    public float minDelay = 1;
    public float maxDelay = 3;

    private double _due = -1;

    protected override void Update()
    {
        if (status?.offerKey is { GameObject.ActiveInHierarchy: true } offer)
        {
            if (_due < 0) _due = Clock.Time + Engine.Random.Stream(RandomStreamName).Range(minDelay, maxDelay);
            else if (Clock.Time >= _due) offer.Click();
            return;
        }
        if (leaveAtHand > 0 && status?.session is { HandsDealt: var dealt } && dealt >= leaveAtHand)
        {
            leaveAtHand = 0;
            status.AskLeave();
            status.Leave();
            return;
        }
        if (hand is null) return;
        if (hand.HandLocked)
        {
            _due = -1;
            return;
        }
        if (_due < 0)
        {
            _due = Clock.Time + Engine.Random.Stream(RandomStreamName).Range(minDelay, maxDelay);
            return;
        }
        if (Clock.Time < _due) return;
        if (!hand.RowIsFull)
        {
            hand.ChooseRandomMarble();
            return;
        }
        hand.confirmButton?.Click();
    }
}
