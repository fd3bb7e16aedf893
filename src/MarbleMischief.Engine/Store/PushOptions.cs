namespace MarbleMischief.Engine.Store;

/// <summary>
/// <see cref="Create"/>: the push creates a session node and fails (<see cref="StoreWriteFailure.Taken"/>)
/// when the node is in use or still owned by another device.
/// <see cref="IdempotencyKey"/>: a retried push with the same key returns the first answer; when none is
/// given, the store makes one per push, so that its own retries never add a second child.
/// </summary>
public readonly record struct PushOptions(bool Create = false, string? IdempotencyKey = null);
