namespace MarbleMischief.Round;

/// <summary>
/// The relay as the round sees it: where it asks the phones for a new hand, and the queue of
/// arrived actions it takes from while it waits for the players, at its own pace.
/// </summary>
public interface IActionRelay
{
    void DrawNewHand(bool drawNewHand);

    /// <summary>The oldest arrived action the round has not taken yet; false when there is none.</summary>
    bool TryTakeAction(out ArrivedAction action);
}
