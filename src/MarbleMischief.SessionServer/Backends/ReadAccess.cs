using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>Whether a device may read a node, and the newest key the node has issued (null before its first push).</summary>
public readonly record struct ReadAccess(bool Allowed, bool IsOwner, ChildKey? NewestKey)
{
    public static readonly ReadAccess Denied = new(false, false, null);
}
