using MarbleMischief.Simulation.Policies;
using MarbleMischief.Store.Client;

namespace MarbleMischief.Simulation;

/// <summary>
/// What a simulated match plays with: the seed of every draw, the script, a round limit and the
/// seats; <paramref name="Store"/> is a session server to play through instead of the in-process store,
/// with <paramref name="StoreRetry"/> for its clients (their defaults when none). <paramref name="Policy"/>
/// is how the phones play the rounds the script does not hold; <paramref name="Aim"/> how often the casual policy aims.
/// </summary>
public sealed record SimulationOptions(ulong Seed, SimulationScript Script, int? Rounds, IReadOnlyList<int> Seats, bool KeepLog = false, Uri? Store = null, StoreRetryOptions? StoreRetry = null, PlayPolicyKind Policy = PlayPolicyKind.Random, double Aim = CasualPolicy.DefaultAim);
