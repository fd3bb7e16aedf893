using MarbleMischief.Engine.Randomness;

namespace MarbleMischief.Simulation.Policies;

/// <summary>
/// A family still learning the game: each seat, each round, aims as <see cref="SeekPolicy"/> does
/// with chance <c>aim</c> and otherwise plays three marbles at random, specials included. Its coin,
/// its random marbles and its aiming all draw from its one stream.
/// </summary>
public sealed class CasualPolicy : IPlayPolicy
{
    public const double DefaultAim = 0.5;

    private readonly RandomStream _random;
    private readonly SeekPolicy _seek;
    private readonly double _aim;

    public CasualPolicy(SeekPolicy seek, RandomStream random, double aim)
    {
        if (!(aim is >= 0 and <= 1)) throw new ArgumentOutOfRangeException(nameof(aim), aim, "the chance to aim is 0 to 1");
        _seek = seek;
        _random = random;
        _aim = aim;
    }

    public SimulationRound NextRound(IReadOnlyList<int> seats)
    {
        var order = PlayPolicies.ConfirmationOrder(seats, _random);
        var marbles = new Dictionary<int, int[]>();
        foreach (var seat in seats)
            marbles[seat] = _random.NextDouble() < _aim ? _seek.MarblesFor(seat) : [_random.Range(1, 16), _random.Range(1, 16), _random.Range(1, 16)];
        return new SimulationRound(order, marbles);
    }
}
