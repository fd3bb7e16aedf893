namespace MarbleMischief.Session;

/// <summary>
/// The shared screen is alive: written every <see cref="Seconds"/> while it holds its session, so
/// a phone that hears none for three beats knows it has lost the screen.
/// </summary>
public sealed class HeartbeatMessage(int heartbeat)
{
    public const double Seconds = 5;

    /// <summary>Beats missed before a phone says the screen is lost.</summary>
    public const int Missed = 3;

    /// <summary>The beat's number in this session, from 1.</summary>
    public int heartbeat = heartbeat;
}
