using MarbleMischief.SessionServer.Protocol;

namespace MarbleMischief.SessionServer.Backends;

/// <summary>
/// One session node of the memory backend. Removal empties <see cref="Children"/> but keeps
/// the owner, the joined devices, the last key and the idempotency answers until the owner has
/// been silent for the expiry, so keys go on rising and the same devices play on under the
/// code. Guarded by locking the node.
/// </summary>
internal sealed class MemoryNode
{
    public List<StoredChild> Children { get; } = [];

    public Dictionary<string, (ChildKey Key, string BodyHash)> Answers { get; } = new(StringComparer.Ordinal);

    /// <summary>Idempotency keys in arrival order, to forget the oldest first.</summary>
    public Queue<string> AnswerOrder { get; } = new();

    /// <summary>The owner and every device whose join was accepted, with the address it joined from and its seat (0: none).</summary>
    public Dictionary<string, (string Address, int Seat)> Joined { get; } = new(StringComparer.Ordinal);

    /// <summary>Charged bytes of the children each device other than the owner pushed.</summary>
    public Dictionary<string, long> Used { get; } = new(StringComparer.Ordinal);

    /// <summary>The holder of seats 1 to 4 (index 0 unused).</summary>
    public string?[] Seats { get; } = new string?[5];

    public string? Owner { get; set; }

    public string OwnerAddress { get; set; } = "";

    public ChildKey? LastKey { get; set; }

    /// <summary>The last key issued before the latest removal: a retry naming a key up to it is refused.</summary>
    public ChildKey? RemovedThrough { get; set; }

    /// <summary>When the owner last pushed, read or listened here.</summary>
    public DateTimeOffset OwnerSeen { get; set; }

    /// <summary>Charged bytes of every child.</summary>
    public long Bytes { get; set; }

    /// <summary>Dropped from the backend's table: a caller holding it must look the node up again.</summary>
    public bool Dropped { get; set; }

    public bool IsExpired(DateTimeOffset now, TimeSpan expiry) => Owner is not null && now - OwnerSeen >= expiry;

    public int JoinedFrom(string address)
    {
        var count = 0;
        foreach (var member in Joined.Values)
        {
            if (member.Address == address)
                count++;
        }
        return count;
    }

    public void ClearChildren()
    {
        Children.Clear();
        Used.Clear();
        Bytes = 0;
        Array.Clear(Seats);
        foreach (var device in Joined.Keys.ToArray())
            Joined[device] = (Joined[device].Address, 0);
    }

    public void Forget()
    {
        ClearChildren();
        Joined.Clear();
        Answers.Clear();
        AnswerOrder.Clear();
        Owner = null;
        OwnerAddress = "";
        LastKey = null;
        RemovedThrough = null;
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
