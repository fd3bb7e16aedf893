using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Store;
using MarbleMischief.Session;

namespace MarbleMischief.Phone;

/// <summary>
/// The relay's phone side: it sends the bottom row and deals each new hand into the phone's
/// hand. It lives with the hand, and only calls down into the store, so an action goes one way
/// from the phone to the screen.
/// </summary>
public sealed class PhoneRelay : Component
{
    public DatabaseAPI? database;

    /// <summary>The phone's hand.</summary>
    public UIManager? uiManager;

    /// <summary>True from a send until the next new hand.</summary>
    public bool Sent { get; private set; }

    /// <summary>Posts the three bottom marbles for this phone's seat, then locks the hand until the next new hand.</summary>
    public void SendAction()
    {
        if (uiManager is null) return;
        var seat = PhoneState.Seat;
        if (seat == 0)
        {
            Log.Info("no seat yet: the marbles are not sent");
            return;
        }
        var order = uiManager.orderID;
        database?.PostActions(new ActionMessage(seat, order[0], order[1], order[2]), static () => { }, LogError);
        LockAsSent();
    }

    /// <summary>The hand as it is after a send, also when the send was made before this scene (a rejoin).</summary>
    public void LockAsSent()
    {
        if (uiManager is null) return;
        Sent = true;
        if (uiManager.confirmButton is { } confirm) confirm.Interactable = false;
        uiManager.PlayerCanInteractWithMarbles(false);
    }

    /// <summary>Deals the phone's hand again: the played marbles out, the free slots filled, the hand unlocked, the countdown full.</summary>
    public void InstantiateNewHand(NewHandMessage message)
    {
        if (!message.drawNewHand || uiManager is null) return;
        Sent = false;
        uiManager.DiscardMarblesFromHand();
        uiManager.FillHandWithMarbles();
        uiManager.PlayerCanInteractWithMarbles(true);
        uiManager.timer?.ResetTimer();
    }

    private void LogError(StoreAggregateError? error) => Log.Info(error?.ToString() ?? "cancelled");
}
