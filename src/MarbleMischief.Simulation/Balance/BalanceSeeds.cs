namespace MarbleMischief.Simulation.Balance;

/// <summary>The seed of each match of a batch, from the batch's seed and the match's place alone, so no worker count changes it.</summary>
public static class BalanceSeeds
{
    // Two rounds of a bijective mixer: distinct matches of one batch never share a seed, and the
    // batches of neighbouring seeds do not run along each other shifted by one match, as they
    // would with seed + index.
    public static ulong ForMatch(ulong batchSeed, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return Mix(Mix(batchSeed) + (ulong)index);
    }

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }
}
