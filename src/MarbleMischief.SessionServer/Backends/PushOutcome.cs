using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Backends;

public readonly record struct PushOutcome(PushStatus Status, ChildKey Key)
{
    public static PushOutcome Accepted(ChildKey key) => new(PushStatus.Accepted, key);
    public static readonly PushOutcome Taken = new(PushStatus.Taken, default);
    public static readonly PushOutcome NotFound = new(PushStatus.NotFound, default);
    public static readonly PushOutcome Full = new(PushStatus.Full, default);
}
