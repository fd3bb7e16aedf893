using MarbleMischief.Engine.UI;

namespace MarbleMischief.Session;

/// <summary>
/// The phone's hand as the relay sees it: what it sends and how it deals. The hand is the
/// phone's; the relay only needs these, so the session room stays below the phone's.
/// </summary>
public interface IMarbleHand
{
    /// <summary>The marble ids in bottom slots 0, 1 and 2.</summary>
    int[] orderID { get; }

    Button? confirmButton { get; }

    void PlayerCanInteractWithMarbles(bool canInteract);

    void DiscardMarblesFromHand();

    void FillHandWithMarbles();

    /// <summary>Starts the hand's countdown afresh, when it has one.</summary>
    void ResetTimer();
}
