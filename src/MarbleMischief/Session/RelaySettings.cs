namespace MarbleMischief.Session;

/// <summary>
/// The relay's timing: <paramref name="PlayerTime"/> is the phones' countdown in seconds. A phone
/// that is alive always sends within it, so a seat silent for twice that and five seconds more
/// after its new hand is played for by the screen.
/// </summary>
public sealed record RelaySettings(float PlayerTime = RelaySettings.DefaultPlayerTime)
{
    public const float DefaultPlayerTime = 30;

    /// <summary>Seconds after a new hand before a silent seat is played for.</summary>
    public double QuietLimit => 2.0 * PlayerTime + 5;
}
