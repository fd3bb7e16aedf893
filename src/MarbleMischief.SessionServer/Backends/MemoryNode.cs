using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>
/// One session node of the memory backend. Removal empties <see cref="Children"/> but keeps
/// the owner, the last key and the idempotency answers until the node expires, so keys go
/// on rising and only the owner can bring the node back. Guarded by locking the node.
/// </summary>
internal sealed class MemoryNode
{
    public List<StoredChild> Children { get; } = [];

    public Dictionary<string, ChildKey> Answers { get; } = new(StringComparer.Ordinal);

    /// <summary>Idempotency keys in arrival order, to forget the oldest first.</summary>
    public Queue<string> AnswerOrder { get; } = new();

    public string? Owner { get; set; }

    public ChildKey? LastKey { get; set; }

    public DateTimeOffset LastPush { get; set; }

    /// <summary>Dropped from the backend's table: a caller holding it must look the node up again.</summary>
    public bool Dropped { get; set; }

    public bool IsExpired(DateTimeOffset now, TimeSpan expiry) => Owner is not null && now - LastPush >= expiry;

    public void Forget()
    {
        Children.Clear();
        Answers.Clear();
        AnswerOrder.Clear();
        Owner = null;
        LastKey = null;
    }

    /// <summary>Index of the first child whose key is above <paramref name="after"/>.</summary>
    public int IndexAfter(ChildKey? after)
    {
        if (after is not { } a)
            return 0;
        int lo = 0, hi = Children.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (Children[mid].Key <= a)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }
}
