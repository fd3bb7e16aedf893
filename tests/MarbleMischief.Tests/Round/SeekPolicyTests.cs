using MarbleMischief.Board;
using MarbleMischief.Characters;
using MarbleMischief.Engine;
using MarbleMischief.Scenes;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Tests.RoundPlay;

/// <summary>The seek policy's three marbles, played by the real round on small boards.</summary>
public class SeekPolicyTests : RoundFixture
{
    // A second marble far off keeps the level from ending when the first is picked up.
    public static TheoryData<string, PlayerStart, (int X, int Y, char Code)[]> Boards => new()
    {
        { "two cells ahead", new(1, 5, 2, 0), [(5, 4, GridManager.MARBLE)] },
        { "over a hole", new(1, 5, 2, 0), [(5, 3, GridManager.HOLE), (5, 5, GridManager.MARBLE)] },
        { "behind", new(1, 5, 5, 0), [(5, 3, GridManager.MARBLE)] },
        { "to the right past a hole", new(1, 5, 2, 0), [(6, 2, GridManager.HOLE), (8, 2, GridManager.MARBLE)] },
        { "to the left, holes ahead", new(1, 5, 2, 1), [(6, 2, GridManager.HOLE), (7, 2, GridManager.HOLE), (5, 3, GridManager.MARBLE)] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void ItPicksUpANearMarbleWithoutFalling(string where, PlayerStart start, (int X, int Y, char Code)[] cells)
    {
        for (ulong seed = 1; seed <= 4; seed++)
        {
            MatchState.Reset();
            LoadCustom([start], rows: OpenBoard([.. cells, (1, 8, GridManager.MARBLE)]), seed: seed);
            var plan = PlayPolicies.Make(PlayPolicyKind.Seek, Engine).NextRound([1]).Marbles[1];
            Send(1, plan[0], plan[1], plan[2]);
            Step();
            RunRound();
            Assert.True(Player(1).specialMarbleCount == 1, $"{where}, seed {seed}: [{string.Join(",", plan)}] picked up nothing");
            // A fall would have brought it back to where it started.
            Assert.NotEqual((start.X, start.Y), ((int)Player(1).gridPosition.X, (int)Player(1).gridPosition.Y));
        }
    }

    [Fact]
    public void WithNothingNearItKeepsOutOfTheHoleAheadAndHeadsForTheMarble()
    {
        for (ulong seed = 1; seed <= 6; seed++)
        {
            MatchState.Reset();
            LoadCustom([new(1, 5, 2, 0)], rows: OpenBoard((5, 3, GridManager.HOLE), (9, 8, GridManager.MARBLE)), seed: seed);
            var plan = PlayPolicies.Make(PlayPolicyKind.Seek, Engine).NextRound([1]).Marbles[1];
            Send(1, plan[0], plan[1], plan[2]);
            Step();
            RunRound();
            var (x, y) = ((int)Player(1).gridPosition.X, (int)Player(1).gridPosition.Y);
            Assert.True(Math.Abs(9 - x) + Math.Abs(8 - y) < 4 + 6, $"seed {seed}: [{string.Join(",", plan)}] ended at {x},{y}, no nearer the marble");
        }
    }

    [Fact]
    public void ItEndsItsRoundElsewhereThanBeforeARat()
    {
        // Without the rat, the cell nearest the marble that three moves reach is 5,8; the rat faces it.
        var rat = new RatStart(1, 6, 8, 3, []);
        for (ulong seed = 1; seed <= 6; seed++)
        {
            MatchState.Reset();
            LoadCustom([new(1, 5, 1, 0)], [rat], OpenBoard((9, 8, GridManager.MARBLE)), seed);
            var plan = PlayPolicies.Make(PlayPolicyKind.Seek, Engine).NextRound([1]).Marbles[1];
            Send(1, plan[0], plan[1], plan[2]);
            Step();
            RunRound();
            Assert.NotEqual((5f, 8f), (Player(1).gridPosition.X, Player(1).gridPosition.Y));
        }
    }

    [Theory]
    [InlineData(PlayPolicyKind.Seek, PlayPolicies.SeekStream)]
    [InlineData(PlayPolicyKind.Casual, PlayPolicies.CasualStream)]
    public void ItDrawsFromItsOwnStreamOnly(PlayPolicyKind kind, string own)
    {
        // Two runs of one seed, one of them asking the policy: every other stream gives the same numbers after.
        List<uint> Others(bool ask)
        {
            MatchState.Reset();
            LoadCustom([new(1, 5, 2, 0), new(2, 7, 2, 0)], seed: 5);
            for (var round = 0; ask && round < 4; round++) PlayPolicies.Make(kind, Engine).NextRound([1, 2]);
            var random = Engine.Random;
            string[] policies = [PlayPolicies.PhonesStream, PlayPolicies.AutoStream, PlayPolicies.SeekStream, PlayPolicies.CasualStream];
            return [.. new[] { random.Rules, random.Presentation, random.Stream("session") }.Concat(policies.Where(p => p != own).Select(random.Stream))
                .SelectMany(s => Enumerable.Range(0, 4).Select(_ => s.NextUInt()))];
        }
        Assert.Equal(Others(false), Others(true));
    }

    // All three marbles plain: always when it aims, and by chance (7 of 15 ids, cubed) when it does not.
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(1.0)]
    public void CasualPlayAimsAsOftenAsItIsTold(double aim)
    {
        LoadCustom([new(1, 5, 2, 0)], rows: OpenBoard((5, 4, GridManager.MARBLE), (1, 8, GridManager.MARBLE)), seed: 3);
        var casual = PlayPolicies.Make(PlayPolicyKind.Casual, Engine, aim);
        const int Rounds = 400;
        var plain = Enumerable.Range(0, Rounds).Count(_ => casual.NextRound([1]).Marbles[1].All(SeekPolicy.Plain.Contains));
        var expected = aim + (1 - aim) * Math.Pow(7 / 15.0, 3);
        Assert.InRange((double)plain / Rounds, expected - 0.07, Math.Min(1, expected + 0.07));
        if (aim < 1) return;
        // Aiming, it plays what seek would: the marble two cells ahead.
        var plan = casual.NextRound([1]).Marbles[1];
        Send(1, plan[0], plan[1], plan[2]);
        Step();
        RunRound();
        Assert.Equal(1, Player(1).specialMarbleCount);
    }
}
