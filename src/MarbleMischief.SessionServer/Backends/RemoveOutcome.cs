namespace MarbleMischief.SessionServer.Backends;

public enum RemoveOutcome
{
    /// <summary>The node is gone (or was never there).</summary>
    Removed,
    /// <summary>Another device owns the node.</summary>
    Forbidden,
}
