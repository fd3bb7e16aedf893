using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>
/// Where session nodes live. A node is named by its path ("game session/48213") and holds
/// an ordered log of children; ownership and idempotency answers sit beside the log and
/// are checked in the same atomic step as the append.
/// </summary>
public interface IStoreBackend : IAsyncDisposable
{
    /// <summary>"memory" or "redis": what /health answers.</summary>
    string Name { get; }

    /// <summary>How often an idle stream looks again without a wake-up (wake-ups can be lost with a connection); null when they cannot.</summary>
    TimeSpan? PollInterval { get; }

    Task<PushOutcome> PushAsync(string node, string from, string value, bool create, string? idempotencyKey, CancellationToken cancellationToken);

    Task<RemoveOutcome> RemoveAsync(string node, string from, CancellationToken cancellationToken);

    /// <summary>Children with a key above <paramref name="after"/> (all when null), in key order, at most <paramref name="max"/>.</summary>
    Task<IReadOnlyList<StoredChild>> ReadAfterAsync(string node, ChildKey? after, int max, CancellationToken cancellationToken);

    /// <summary>Sets <paramref name="signal"/> whenever a child may have been added under <paramref name="node"/>, until disposed.</summary>
    Task<IDisposable> WatchAsync(string node, ChangeSignal signal, CancellationToken cancellationToken);

    Task SetHelloAsync(string json, CancellationToken cancellationToken);

    Task<string?> GetHelloAsync(CancellationToken cancellationToken);

    Task<bool> IsHealthyAsync(CancellationToken cancellationToken);
}
