namespace MarbleMischief.Store.Protocol;

/// <summary>The version of what server and clients say to each other, for the day a client must tell which server it reached.</summary>
public static class StoreProtocol
{
    public const int ProtocolVersion = 2;
}
