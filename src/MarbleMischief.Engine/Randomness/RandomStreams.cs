namespace MarbleMischief.Engine.Randomness;

/// <summary>
/// Separate named streams drawn from one seed: a decoration or an idle animation that draws
/// from <see cref="Presentation"/> never changes how a seeded match plays.
/// </summary>
public sealed class RandomStreams
{
    private readonly Dictionary<string, RandomStream> _streams = new(StringComparer.Ordinal);

    public RandomStreams(ulong seed)
    {
        Seed = seed;
        Rules = Stream("rules");
        Presentation = Stream("presentation");
    }

    public ulong Seed { get; private set; }

    /// <summary>Draws that decide how a match plays.</summary>
    public RandomStream Rules { get; }

    /// <summary>Draws that only change how things look or sound.</summary>
    public RandomStream Presentation { get; }

    /// <summary>The stream of that name; the same name and seed give the same numbers.</summary>
    public RandomStream Stream(string name)
    {
        if (!_streams.TryGetValue(name, out var stream))
        {
            stream = new RandomStream(Derive(Seed, name));
            _streams.Add(name, stream);
        }
        return stream;
    }

    public void Reseed(ulong seed)
    {
        Seed = seed;
        foreach (var (name, stream) in _streams) stream.Reseed(Derive(seed, name));
    }

    private static ulong Derive(ulong seed, string name)
    {
        // FNV-1a of the name, mixed with the seed: stable across runs and runtimes.
        var h = 14695981039346656037UL;
        foreach (var c in name)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        var state = seed ^ h;
        return RandomStream.SplitMix(ref state);
    }
}
