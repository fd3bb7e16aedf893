using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>One child of a node: its key, the public id of the device that pushed it, and its JSON object as pushed, in UTF-8.</summary>
public sealed record StoredChild(ChildKey Key, string From, byte[] Value);
