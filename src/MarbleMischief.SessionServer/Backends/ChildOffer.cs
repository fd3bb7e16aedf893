using MarbleMischief.Store.Protocol;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>A child just stored on this server node, and the key the node held before it.</summary>
public readonly record struct ChildOffer(ChildKey? Previous, StoredChild Child);
