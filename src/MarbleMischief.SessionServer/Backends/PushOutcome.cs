using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Backends;

public readonly record struct PushOutcome(PushStatus Status, ChildKey Key)
{
    public static PushOutcome Accepted(ChildKey key) => new(PushStatus.Accepted, key);
    public static PushOutcome Refused(PushStatus status) => new(status, default);
}
