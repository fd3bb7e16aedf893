namespace MarbleMischief.Engine.Store;

/// <summary>One node of the in-process store: its children in key order and who listens.</summary>
internal sealed class InProcessStoreNode
{
    public List<StoreChild> Children { get; } = [];

    public List<InProcessSubscription> Subscribers { get; } = [];

    /// <summary>The device that created the node with a create push, if any.</summary>
    public string? Owner { get; set; }

    /// <summary>A raw value written with a set (the connectivity test's), or null.</summary>
    public string? Value { get; set; }

    /// <summary>First answers of pushes that carried an idempotency key.</summary>
    public Dictionary<string, string> PushedByIdempotencyKey { get; } = new(StringComparer.Ordinal);
}
