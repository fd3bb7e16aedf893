using System.Collections.Concurrent;

namespace MarbleMischief.SessionServer.Limits;

/// <summary>
/// Addresses of households playing here: a phone's address once its join was taken, and the
/// address its screen made the session from. A session nobody joined makes no household, so an
/// address cannot earn the reserve by creating sessions alone. They may use the connections and
/// session slots kept back from new addresses. An
/// address is remembered for the owner's silence expiry after its last use; at most
/// <paramref name="capacity"/> are kept, and past that no new one is added until the sweep.
/// </summary>
public sealed class KnownAddresses(TimeSpan memory, int capacity, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, long> _seen = new(StringComparer.Ordinal);
    private long _nextSweep;

    public void Mark(string address)
    {
        var now = time.GetTimestamp();
        if (now > Interlocked.Read(ref _nextSweep))
            Sweep(now);
        if (_seen.Count < capacity || _seen.ContainsKey(address))
            _seen[address] = now;
    }

    public bool IsKnown(string address) =>
        _seen.TryGetValue(address, out var seen) && time.GetElapsedTime(seen) < memory;

    private void Sweep(long now)
    {
        Interlocked.Exchange(ref _nextSweep, now + (long)(time.TimestampFrequency * Math.Clamp(memory.TotalSeconds / 8, 1, 60)));
        foreach (var (address, seen) in _seen)
        {
            if (time.GetElapsedTime(seen, now) >= memory)
                _seen.TryRemove(new KeyValuePair<string, long>(address, seen));
        }
    }
}
