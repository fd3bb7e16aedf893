using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>
/// One push as the backend checks and appends it. <paramref name="Address"/> is the client
/// address the request counts against; <paramref name="BodyHash"/> tells a retry from another
/// push under the same idempotency key. <paramref name="Known"/>: the address already plays in a
/// live session, so it may use the slots kept back from new addresses.
/// </summary>
public sealed record PushRequest(
    string Node,
    string From,
    string Address,
    byte[] Value,
    ChildRole Role,
    bool Create,
    string? IdempotencyKey,
    string BodyHash,
    bool Known = false);
