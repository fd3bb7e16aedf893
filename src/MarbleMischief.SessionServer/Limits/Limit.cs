namespace MarbleMischief.SessionServer.Limits;

/// <summary>Each way the server refuses or cuts something short, for its log lines.</summary>
public enum Limit
{
    Connections,
    ConnectionsPerAddress,
    RequestsPerAddress,
    RequestsPerDevice,
    PushesPerSession,
    CreatesPerDevice,
    CreatesPerAddress,
    Misses,
    StreamsPerSession,
    StreamsPerDevice,
    StreamsPerAddress,
    LargeReads,
    SessionFull,
    DeviceShare,
    JoinedDevices,
    Sessions,
    BadRequests,
    BackendDown,
    Faults,
}
