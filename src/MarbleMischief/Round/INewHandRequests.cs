namespace MarbleMischief.Round;

/// <summary>Where the round asks the phones for a new hand: the relay.</summary>
public interface INewHandRequests
{
    void DrawNewHand(bool drawNewHand);
}
