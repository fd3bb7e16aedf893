namespace MarbleMischief.Tests.RoundPlay;

/// <summary>
/// Seeded whole matches with random marbles (every id 1 to 15, specials included) for two to
/// four players: the board and the round stay in step from the first level to the win.
/// MISCHIEF_MATCH_SEEDS widens the run by hand (seeds per player count; 2 by default).
/// </summary>
public class MatchInvariantTests
{
    public const int RoundCap = 60;

    public static TheoryData<int, ulong> Matches()
    {
        var perCount = int.TryParse(System.Environment.GetEnvironmentVariable("MISCHIEF_MATCH_SEEDS"), out var n) && n > 0 ? n : 2;
        var data = new TheoryData<int, ulong>();
        for (var players = 2; players <= 4; players++)
            for (var seed = 1UL; seed <= (ulong)perCount; seed++)
                data.Add(players, seed * 7919 + (ulong)players);
        return data;
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public void SeededMatchesKeepTheBoardAndTheRoundInStep(int players, ulong seed)
    {
        var watch = MatchWatch.Play(seed, players, RoundCap);
        Assert.True(watch.Faults.Count == 0, string.Join('\n', watch.Faults));
    }
}
