namespace MarbleMischief.Desktop.Commands;

/// <summary>What a balance batch plays: how many matches, seats 1 to <paramref name="Players"/>, the phones' policy, the batch seed, the round cap, and how many worker processes.</summary>
internal sealed record BalanceSettings(int Matches, int Players, string Policy, ulong Seed, int RoundCap, int Workers);
