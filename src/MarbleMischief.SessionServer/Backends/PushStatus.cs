namespace MarbleMischief.SessionServer.Backends;

public enum PushStatus
{
    Accepted,
    /// <summary>A create found the node in use, or still owned by another device.</summary>
    Taken,
    /// <summary>A plain push by a device other than the owner found no node.</summary>
    NotFound,
    /// <summary>The node holds as many children as it may.</summary>
    Full,
}
