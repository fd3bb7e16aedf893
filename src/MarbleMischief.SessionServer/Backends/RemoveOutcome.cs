namespace MarbleMischief.SessionServer.Backends;

public enum RemoveOutcome
{
    /// <summary>The node's children are gone; its owner and joined devices keep their rights.</summary>
    Removed,
    /// <summary>A joined device other than the owner asked.</summary>
    Forbidden,
    /// <summary>No session, or none this device has joined.</summary>
    NotFound,
}
