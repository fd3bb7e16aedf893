/*
 * Gathers timings under one lock, so delivery callbacks can add while another thread polls the
 * count or asks for a percentile.
 */
namespace MarbleMischief.Bench;

/// <summary>Latencies in milliseconds from many threads.</summary>
internal sealed class LatencySamples
{
    private readonly List<double> _samples = [];
    private readonly Lock _lock = new();

    public int Count
    {
        get
        {
            lock (_lock)
                return _samples.Count;
        }
    }

    public void Add(double milliseconds)
    {
        lock (_lock)
            _samples.Add(milliseconds);
    }

    public void Clear()
    {
        lock (_lock)
            _samples.Clear();
    }

    public double Percentile(double p)
    {
        lock (_lock)
        {
            // NaN marks an empty set; the benchmarks' Number helpers write it as null.
            if (_samples.Count == 0)
                return double.NaN;
            var sorted = _samples.Order().ToArray();
            // Nearest rank, without interpolation: for p 0.5 of 5 samples, ceiling 3 less 1 gives
            // index 2; the clamp keeps p 0 at the smallest.
            return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }
}
