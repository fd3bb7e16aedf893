namespace MarbleMischief.SessionServer.Protocol;

/// <summary>What /health tells the clients about the wire protocol.</summary>
public static class StoreProtocol
{
    /// <summary>Changes whenever the wire protocol does: 2 added joins before pushes, per-device Hello and the code space.</summary>
    public const int Version = 2;
}
