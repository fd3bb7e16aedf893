using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using MarbleMischief.Store.Protocol;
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

    /// <summary>Each device's idempotency answers, kept apart so no device's pushes push out another's.</summary>
    public Dictionary<string, DeviceAnswers> Answers { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether this session counts against the caps of live sessions: from its creation until its removal or expiry.</summary>
    public bool HoldsSlot { get; set; }

    /// <summary>Removals so far: tells the removal the backend queued from a later one.</summary>
    public long Removals { get; set; }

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

/// <summary>
/// One device's remembered idempotency answers. While the session holds a child, its answer is
/// kept, so their number is bounded by the session's children. At a removal every answer names a
/// child that is gone: keys of our form collapse into one time (a retry no newer than it is
/// "removed"), and of other keys the newest are kept, up to a bound, the oldest forgotten first.
/// Keys and bodies are kept as 128-bit hashes, tens of bytes an entry whatever their length.
/// </summary>
internal sealed class DeviceAnswers
{
    private readonly Dictionary<UInt128, (ChildKey Key, UInt128 Body)> _answers = [];
    private readonly Queue<(UInt128 Key, long Time)> _order = new();

    /// <summary>The newest time carried by a forgotten key: a key of our form no newer is a late retry.</summary>
    public long ForgottenThrough { get; private set; } = -1;

    public int Count => _answers.Count;

    public bool TryGet(string key, out (ChildKey Key, UInt128 Body) answer) => _answers.TryGetValue(Hash(key), out answer);

    public void Remember(string key, ChildKey child, UInt128 body)
    {
        var hash = Hash(key);
        if (_answers.TryAdd(hash, (child, body)))
            _order.Enqueue((hash, IdempotencyKey.TimeOf(key) ?? -1));
    }

    /// <summary>The session's children are gone: what is left is only to refuse their retries.</summary>
    public void ForgetRemoved(int bound)
    {
        var kept = new Queue<(UInt128 Key, long Time)>();
        foreach (var (hash, time) in _order)
        {
            if (time < 0)
            {
                kept.Enqueue((hash, time));
                continue;
            }
            _answers.Remove(hash);
            ForgottenThrough = Math.Max(ForgottenThrough, time);
        }
        while (kept.Count > bound)
            _answers.Remove(kept.Dequeue().Key);
        _order.Clear();
        foreach (var entry in kept)
            _order.Enqueue(entry);
        _answers.TrimExcess();
    }

    public static UInt128 Hash(ReadOnlySpan<char> text)
    {
        Span<byte> bytes = stackalloc byte[Encoding.UTF8.GetMaxByteCount(text.Length)];
        var length = Encoding.UTF8.GetBytes(text, bytes);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(bytes[..length], hash);
        return BinaryPrimitives.ReadUInt128LittleEndian(hash);
    }
}
