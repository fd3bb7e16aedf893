namespace MarbleMischief.Engine.Store;

/// <summary>An aggregate error: what every write fallback and subscription fallback receives.</summary>
public sealed record StoreAggregateError(IReadOnlyList<StoreError> Errors)
{
    public StoreAggregateError(string message) : this([new StoreError(message)]) { }

    public override string ToString() => string.Join("; ", Errors.Select(e => e.Message));
}
