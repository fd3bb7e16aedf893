using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>
/// What became of a push; a child stored now (not a retry's first answer) comes with the key
/// before it, and a join taken now with the address its session's owner made it from.
/// </summary>
public readonly record struct PushOutcome(PushStatus Status, ChildKey Key, StoredChild? Child = null, ChildKey? Previous = null, string? JoinedOwnerAddress = null)
{
    public static PushOutcome Accepted(ChildKey key) => new(PushStatus.Accepted, key);
    public static PushOutcome Stored(StoredChild child, ChildKey? previous, string? joinedOwnerAddress = null) => new(PushStatus.Accepted, child.Key, child, previous, joinedOwnerAddress);
    public static PushOutcome Refused(PushStatus status) => new(status, default);
}
