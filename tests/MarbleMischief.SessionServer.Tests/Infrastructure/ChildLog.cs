using MarbleMischief.Engine.Store;

namespace MarbleMischief.SessionServer.Tests.Infrastructure;

/// <summary>What one subscription received: children in arrival order, and failures apart.</summary>
public sealed class ChildLog
{
    public List<StoreChild> Children { get; } = [];

    public List<string> Failures { get; } = [];

    public void Add(StoreChild child)
    {
        if (child.Error is { } error)
            Failures.Add(error.Message);
        else
            Children.Add(child);
    }

    public List<string> Keys => [.. Children.Select(c => c.Key)];

    /// <summary>Every key once and in rising order: a duplicate or a reordering fails here.</summary>
    public void AssertStrictlyRising()
    {
        for (var i = 1; i < Children.Count; i++)
            Assert.True(string.CompareOrdinal(Children[i - 1].Key, Children[i].Key) < 0, $"child {i} ({Children[i].Key}) is not after {Children[i - 1].Key}");
    }
}
