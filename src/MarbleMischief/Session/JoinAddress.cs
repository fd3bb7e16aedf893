namespace MarbleMischief.Session;

/// <summary>
/// Where phones reach the shared screen's session store, as a person types it: a machine's
/// address and port, never a wildcard. The host knows it; the game only shows it.
/// </summary>
public sealed record JoinAddress(string Text);
