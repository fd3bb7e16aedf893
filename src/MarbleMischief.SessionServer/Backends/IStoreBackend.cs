using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>
/// Where session nodes live. A node is named by its path ("game session/48213") and holds an
/// ordered log of children; beside the log sit its owner, the devices that joined it and their
/// seats, what each device holds of it, and the idempotency answers, all checked in the same
/// atomic step as the append.
/// </summary>
public interface IStoreBackend : IAsyncDisposable
{
    /// <summary>"memory" or "redis": what /health answers.</summary>
    string Name { get; }

    /// <summary>How often an idle stream looks again without a wake-up (wake-ups can be lost with a connection); null when they cannot.</summary>
    TimeSpan? PollInterval { get; }

    Task<PushOutcome> PushAsync(PushRequest push, CancellationToken cancellationToken);

    Task<RemoveOutcome> RemoveAsync(string node, string from, CancellationToken cancellationToken);

    /// <summary>Whether <paramref name="from"/> may read <paramref name="node"/>; a read by the owner counts as the owner using it.</summary>
    Task<ReadAccess> OpenReadAsync(string node, string from, CancellationToken cancellationToken);

    /// <summary>Children with a key above <paramref name="after"/> (all when null), in key order, at most <paramref name="max"/>.</summary>
    Task<IReadOnlyList<StoredChild>> ReadAfterAsync(string node, ChildKey? after, int max, CancellationToken cancellationToken);

    /// <summary>Sets <paramref name="signal"/> whenever a child may have been added under <paramref name="node"/>, until disposed.</summary>
    Task<IDisposable> WatchAsync(string node, ChangeSignal signal, CancellationToken cancellationToken);

    /// <summary>The connectivity value of one device; nobody else's is touched.</summary>
    Task SetHelloAsync(string from, string json, CancellationToken cancellationToken);

    Task<string?> GetHelloAsync(string from, CancellationToken cancellationToken);

    Task<bool> IsHealthyAsync(CancellationToken cancellationToken);
}
