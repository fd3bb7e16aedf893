namespace MarbleMischief.Engine.Store;

public enum StoreWriteStatus
{
    Accepted,
    Cancelled,
    Failed,
}

/// <summary>
/// How a write ended. <see cref="Key"/> is the key the store gave a pushed child
/// (null for other writes); <see cref="Error"/> is set when the write failed, and
/// <see cref="Failure"/> says why.
/// </summary>
public readonly record struct StoreWriteResult(StoreWriteStatus Status, string? Key, StoreAggregateError? Error, StoreWriteFailure Failure = StoreWriteFailure.None)
{
    public static StoreWriteResult Accepted(string? key = null) => new(StoreWriteStatus.Accepted, key, null);
    public static StoreWriteResult Cancelled() => new(StoreWriteStatus.Cancelled, null, null);
    public static StoreWriteResult Failed(string message, StoreWriteFailure failure = StoreWriteFailure.Unreachable) =>
        new(StoreWriteStatus.Failed, null, new StoreAggregateError(message), failure);
}
