namespace MarbleMischief.Presentation;

/// <summary>Where the round stands, as the display needs to know it.</summary>
public interface IRoundProgress
{
    /// <summary>True while the screen waits for the phones' marbles: no round is being played.</summary>
    bool WaitingForHands { get; }
}
