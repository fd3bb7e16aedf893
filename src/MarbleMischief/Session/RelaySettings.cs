namespace MarbleMischief.Session;

/// <summary>
/// The relay's timing: <paramref name="PlayerTime"/> is the phones' countdown in seconds. A phone
/// that is alive sends when it runs out, so a seat silent five seconds more after its new hand
/// is played by a stand-in.
/// </summary>
public sealed record RelaySettings(float PlayerTime = RelaySettings.DefaultPlayerTime)
{
    public const float DefaultPlayerTime = 30;

    /// <summary>Seconds after a new hand before a silent seat is played for.</summary>
    public double QuietLimit => PlayerTime + 5.0;
}
