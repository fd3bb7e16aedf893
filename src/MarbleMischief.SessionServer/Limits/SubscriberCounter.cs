/*
 * Counts current holders per name without a lock, by compare-and-swap loops; each successful
 * TryEnter must be paired with one Leave.
 */
using System.Collections.Concurrent;

namespace MarbleMischief.SessionServer.Limits;

/// <summary>Open streams per node on this server node, refused above the limit.</summary>
public sealed class SubscriberCounter(int maxPerNode)
{
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);

    public bool TryEnter(string node)
    {
        while (true)
        {
            var current = _counts.GetOrAdd(node, 0);
            if (current >= maxPerNode)
                return false;
            // Fails when another thread changed or removed the count since it was read; the loop
            // then checks the limit again with the fresh value.
            if (_counts.TryUpdate(node, current + 1, current))
                return true;
        }
    }

    public void Leave(string node)
    {
        while (true)
        {
            if (!_counts.TryGetValue(node, out var current))
                return;
            if (current <= 1)
            {
                // Removes the entry only if its count is unchanged, so a simultaneous TryEnter is
                // not lost.
                if (_counts.TryRemove(new KeyValuePair<string, int>(node, current)))
                    return;
            }
            else if (_counts.TryUpdate(node, current - 1, current))
                return;
        }
    }
}
