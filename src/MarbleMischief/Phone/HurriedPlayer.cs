using MarbleMischief.Engine.Objects;

namespace MarbleMischief.Phone;

/// <summary>
/// A player in a hurry, for a phone without a person: one to three seconds after each hand
/// unlocks it taps random marbles down, one a frame, and presses the confirm key.
/// </summary>
public sealed class HurriedPlayer : Component
{
    public const string RandomStreamName = "hurried player";

    public UIManager? hand;
    public float minDelay = 1;
    public float maxDelay = 3;

    private double _due = -1;

    protected override void Update()
    {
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
