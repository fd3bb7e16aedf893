/*
 * Checks how outcomes of simulated matches are made, carried and summed up for the balance report.
 * MatchOutcome.From turns a match summary into stays on levels, ToJson and Parse carry an outcome
 * as a line of text, and BalanceReport.ToJson adds up a batch. The hand-written batches are small
 * enough to work out each expected figure on paper, so a change to their numbers means working the
 * figures out again. Seat sets and match seeds, which decide who plays and with what seed, are
 * tested at the end.
 */
using System.Text.Json;
using MarbleMischief.Simulation.Balance;

namespace MarbleMischief.Simulation.Tests.Balance;

public class BalanceReportTests
{
    // Five matches of three seats: seat 2 wins three, seat 1 one; one runs into a cap of 50.
    private static readonly MatchOutcome[] Batch =
    [
        new(0, 100, 2, 30, false, false, [new(1, 10, true, [1, 1, 0]), new(3, 20, false, [0, 2, 0])]),
        new(1, 101, 1, 12, false, false, [new(1, 12, false, [3, 0, 0])]),
        new(2, 102, null, 50, true, false, [new(1, 4, true, [0, 0, 2]), new(2, 46, false, [1, 0, 0])]),
        new(3, 103, 2, 40, false, false, [new(1, 20, true, [0, 1, 1]), new(2, 6, true, [1, 1, 1]), new(3, 14, false, [0, 1, 0])]),
        new(4, 104, 2, 20, false, false, [new(1, 8, true, [1, 1, 0]), new(3, 12, false, [0, 2, 0])]),
    ];

    /// <summary>
    /// Parses the report's text again, so the tests read the figures as a reader of the JSON would.
    /// Three seats and the cap of 50 must fit the batch passed in.
    /// </summary>
    private static JsonElement Report(IEnumerable<MatchOutcome> outcomes) =>
        JsonDocument.Parse(BalanceReport.ToJson(3, "random", 7, 50, outcomes.ToArray())).RootElement;

    [Fact]
    public void TheReportSumsUpWinsRoundsCapsAndLevels()
    {
        var r = Report(Batch);
        Assert.Equal((5, 4), (r.GetProperty("matches").GetInt32(), r.GetProperty("won").GetInt32()));
        Assert.Equal(1, r.GetProperty("capped").GetProperty("count").GetInt32());
        Assert.Equal([102UL], r.GetProperty("capped").GetProperty("seeds").EnumerateArray().Select(e => e.GetUInt64()));
        Assert.Equal(0, r.GetProperty("stalled").GetProperty("count").GetInt32());

        // Rounds of the won matches only: 12, 20, 30, 40.
        var toWin = r.GetProperty("roundsToWin");
        // Percentiles interpolate between the sorted values 12, 20, 30, 40. The 10th lies at 0.1 *
        // 3 = 0.3, which gives 12 + 0.3 * 8 = 14.4; the 90th at 2.7 gives 30 + 0.7 * 10 = 37; the
        // median is halfway between 20 and 30.
        Assert.Equal((25.0, 14.4, 37.0), (toWin.GetProperty("median").GetDouble(), toWin.GetProperty("p10").GetDouble(), toWin.GetProperty("p90").GetDouble()));

        // Rates are shares of the won matches.
        var seats = r.GetProperty("seats").EnumerateArray().ToArray();
        Assert.Equal([1, 3, 0], seats.Select(s => s.GetProperty("wins").GetInt32()));
        Assert.Equal([0.25, 0.75, 0.0], seats.Select(s => s.GetProperty("rate").GetDouble()));
        Assert.All(seats, s => Assert.InRange(s.GetProperty("rate").GetDouble(), s.GetProperty("low").GetDouble(), s.GetProperty("high").GetDouble()));
        // Degrees of freedom are the seats less one.
        Assert.Equal(2, r.GetProperty("seatChiSquare").GetProperty("df").GetInt32());

        var levels = r.GetProperty("levels").EnumerateArray().ToDictionary(l => l.GetProperty("scene").GetInt32());
        Assert.Equal([1, 2, 3], levels.Keys.Order());
        // Joins the three counts of a level. Each stay counts as played, and as cleared if its
        // flag is set; a match's last stay counts as won if the match has a winner. Level 1 was
        // played in all five matches, cleared in four and won in match 1.
        string Figures(int scene) => string.Join(",", new[] { "played", "cleared", "won" }.Select(k => levels[scene].GetProperty(k).GetInt32()));
        Assert.Equal("5,4,1", Figures(1));
        Assert.Equal("2,1,0", Figures(2)); // the capped match's last stay is neither
        Assert.Equal("3,0,3", Figures(3));
        // Cleared over played, 4 / 5: here the capped match counts as well, unlike in the seats'
        // win rates.
        Assert.Equal(0.8, levels[1].GetProperty("clearRate").GetDouble());
        // Summed seat by seat over the five stays: seat 1 has 1 + 3 + 0 + 0 + 1 = 5.
        Assert.Equal([5, 3, 3], levels[1].GetProperty("pickups").EnumerateArray().Select(e => e.GetInt32()));
        // Only cleared stays count: 4, 8, 10 and 20 rounds, with the median between 8 and 10. The
        // 12 rounds of the stay that won match 1 are left out.
        Assert.Equal(9.0, levels[1].GetProperty("roundsToClear").GetProperty("median").GetDouble());
        // No stay on level 3 was cleared, so there is no median to give and the whole object is
        // null.
        Assert.Equal(JsonValueKind.Null, levels[3].GetProperty("roundsToClear").ValueKind);
    }

    // Two-seat matches of three sets: seat 1 sits in four won matches and wins three, seat 3 in
    // two and wins none; the first seat of a set starts in place 1, whichever seat it is.
    private static readonly MatchOutcome[] Pairs =
    [
        new(0, 200, 1, 9, false, false, [new(1, 9, false, [3, 0])], Seats: [1, 2]),
        new(1, 201, 1, 9, false, false, [new(1, 9, false, [3, 1])], Seats: [1, 3]),
        new(2, 202, 4, 9, false, false, [new(1, 9, false, [0, 3])], Seats: [2, 4]),
        new(3, 203, 2, 9, false, false, [new(1, 9, false, [2, 3])], Seats: [1, 2]),
        new(4, 204, 1, 9, false, false, [new(1, 9, false, [3, 2])], Seats: [1, 3]),
        new(5, 205, null, 50, true, false, [new(1, 50, false, [1, 1])], Seats: [2, 4]),
    ];

    [Fact]
    public void SeatsAreCountedOverTheMatchesTheySatInAndPlacesOverAll()
    {
        var r = JsonDocument.Parse(BalanceReport.ToJson(2, "seek", 1, 50, Pairs)).RootElement;
        Assert.Equal("1,2 1,3 2,4", string.Join(" ", r.GetProperty("seatSets").EnumerateArray().Select(set => string.Join(",", set.EnumerateArray().Select(e => e.GetInt32())))));

        var seats = r.GetProperty("seats").EnumerateArray().ToDictionary(e => e.GetProperty("seat").GetInt32());
        Assert.Equal([1, 2, 3, 4], seats.Keys.Order());
        // Formats a seat as played:wins:rate. Played includes the capped match, but the rate
        // divides by won matches only, which is why seat 4 has played two and still has a rate of
        // 1.
        string Seat(int seat) => $"{seats[seat].GetProperty("played").GetInt32()}:{seats[seat].GetProperty("wins").GetInt32()}:{seats[seat].GetProperty("rate").GetDouble()}";
        Assert.Equal("4:3:0.75", Seat(1));
        // One win in three, rounded to four decimals.
        Assert.Equal("4:1:0.3333", Seat(2)); // three won matches: 0, 2 and 3
        Assert.Equal("2:0:0", Seat(3));
        Assert.Equal("2:1:1", Seat(4));
        // Each seat expects half its won matches: 2, 1.5, 1 and 0.5 of the 5 wins.
        var chi = r.GetProperty("seatChiSquare");
        Assert.Equal(3, chi.GetProperty("df").GetInt32());
        // Sums (wins - expected) squared over expected for seats 1 to 4: wins of 3, 1, 0 and 1
        // against 2, 1.5, 1 and 0.5. That is about 2.167, compared to three decimals.
        Assert.Equal(1.0 / 2 + 0.25 / 1.5 + 1.0 / 1 + 0.25 / 0.5, chi.GetProperty("statistic").GetDouble(), 3);

        // Places: 1 won matches 0, 1 and 4; 2 won matches 2 and 3.
        var places = r.GetProperty("places").EnumerateArray().ToArray();
        Assert.Equal([1, 2], places.Select(p => p.GetProperty("place").GetInt32()));
        Assert.Equal([3, 2], places.Select(p => p.GetProperty("wins").GetInt32()));
        Assert.Equal([0.6, 0.4], places.Select(p => p.GetProperty("rate").GetDouble()));
        Assert.Equal(1, r.GetProperty("placeChiSquare").GetProperty("df").GetInt32());
        // Pickups go by place and not by seat, and the capped match counts: 3 + 3 + 0 + 2 + 3 + 1
        // = 12 for the first place, 0 + 1 + 3 + 3 + 2 + 1 = 10 for the second.
        Assert.Equal([12, 10], r.GetProperty("levels")[0].GetProperty("pickups").EnumerateArray().Select(e => e.GetInt32()));
    }

    [Fact]
    public void TheSameOutcomesGiveTheSameBytesInAnyOrderOfArrival()
    {
        // Compares the whole text, so the report may not depend on which match finishes first.
        var inOrder = BalanceReport.ToJson(3, "random", 7, 50, Batch);
        Assert.Equal(inOrder, BalanceReport.ToJson(3, "random", 7, 50, [Batch[3], Batch[0], Batch[4], Batch[2], Batch[1]]));
    }

    [Fact]
    public void ABatchWithoutAWinReportsNoRatesRatherThanDividingByZero()
    {
        // The batch's capped match alone: there are outcomes but no winner, so each figure that
        // divides by won matches has to be null.
        var r = Report([Batch[2]]);
        Assert.Equal(JsonValueKind.Null, r.GetProperty("roundsToWin").ValueKind);
        Assert.Equal(JsonValueKind.Null, r.GetProperty("seatChiSquare").ValueKind);
        Assert.All(r.GetProperty("seats").EnumerateArray(), s => Assert.Equal(JsonValueKind.Null, s.GetProperty("rate").ValueKind));
    }

    [Fact]
    public void OutcomesSurviveTheWorkersLine()
    {
        // Fills what the batches leave out: a seed beyond the signed 64-bit range, the stalled
        // flag and a reason in words. The round trip is compared as text, since the arrays in an
        // outcome would compare by reference.
        var stalled = new MatchOutcome(9, ulong.MaxValue, null, 3, false, true, [new(4, 3, false, [0, 0])], "no round started", [2, 4]);
        foreach (var outcome in Batch.Append(stalled).Concat(Pairs))
            Assert.Equal(outcome.ToJson(), MatchOutcome.Parse(outcome.ToJson()).ToJson());
    }

    /// <summary>
    /// From top to bottom: an empty line, no JSON, missing properties, a negative seed, a level
    /// without rounds, and a level without pickups. Each must surface as FormatException, so a
    /// caller has one exception to catch whatever is wrong with the line.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"match":1}""")]
    [InlineData("""{"match":1,"seed":-4,"winner":null,"rounds":3,"capped":false,"stalled":false,"levels":[]}""")]
    [InlineData("""{"match":1,"seed":4,"winner":null,"rounds":3,"capped":false,"stalled":false,"levels":[{"scene":1}]}""")]
    [InlineData("""{"match":1,"seed":4,"winner":null,"rounds":3,"capped":false,"stalled":false,"levels":[{"scene":1,"rounds":3,"cleared":false}]}""")]
    public void ALineThatIsNoOutcomeIsRefused(string line) => Assert.Throws<FormatException>(() => MatchOutcome.Parse(line));

    // Scores by player id at the start of each of the three levels; the summary holds the last.
    private static readonly int[][] Starts = [[0, 0, 0, 0], [0, 1, 1, 0], [1, 2, 1, 1]];

    /// <summary>
    /// In the first row the stays add 0110 (second start less first), 1101 (third less second) and
    /// 0100 (final scores 1311 less the third start, 1211). The level rounds add up to the
    /// summary's rounds: 10 + 25 + 5 = 40.
    /// </summary>
    public static TheoryData<MatchSummary, int[], bool, string> Summaries => new()
    {
        { new MatchSummary(2, 40, [1, 4, 3], [1, 3, 1, 1], 900, false), [10, 25, 5], false, "1:10:True:0110 4:25:True:1101 3:5:False:0100" },
        { new MatchSummary(null, 50, [1, 4, 3], [1, 2, 1, 1], 900, false), [10, 25, 15], true, "1:10:True:0110 4:25:True:1101 3:15:False:0000" },
        { new MatchSummary(null, 40, [1, 4, 3], [2, 2, 1, 1], 900, true, "stuck"), [10, 25, 5], false, "1:10:True:0110 4:25:True:1101 3:5:False:1000" },
    };

    // Every stay but the last ended with its board emptied; a match at the cap of 50 without a
    // winner is capped, a stalled one is not. A stay's pickups are the scores it added.
    [Theory]
    [MemberData(nameof(Summaries))]
    public void AnOutcomeReadsItsStaysFromTheSummary(MatchSummary summary, int[] levelRounds, bool capped, string stays)
    {
        var outcome = MatchOutcome.From(3, 77, summary, levelRounds, Starts, [1, 2, 3, 4], 50);
        Assert.Equal(capped, outcome.Capped);
        Assert.Equal(summary.Stalled, outcome.Stalled);
        Assert.Equal(stays, string.Join(" ", outcome.Levels.Select(v => $"{v.Scene}:{v.Rounds}:{v.Cleared}:{string.Concat(v.Pickups)}")));
    }

    // The pickups of a stay are by start place: seats 2 and 4 of the same summary.
    [Fact]
    public void AnOutcomeOfTwoSeatsCountsThemInSeatOrder()
    {
        // Of the stays' pickups 0110, 1101 and 0100, the second and fourth digits are kept: 10, 11
        // and 10. Winner 2 sits first in the set [2, 4], hence place 1.
        var outcome = MatchOutcome.From(3, 77, new MatchSummary(2, 40, [1, 4, 3], [1, 3, 1, 1], 900, false), [10, 25, 5], Starts, [2, 4], 50);
        Assert.Equal("10 11 10", string.Join(" ", outcome.Levels.Select(v => string.Concat(v.Pickups))));
        Assert.Equal([2, 4], outcome.SeatSet);
        Assert.Equal(1, outcome.WinnerPlace);
    }

    [Theory]
    [InlineData(2, "1,2 1,3 1,4 2,3 2,4 3,4")]
    [InlineData(3, "1,2,3 1,2,4 1,3,4 2,3,4")]
    [InlineData(4, "1,2,3,4")]
    public void SeatSetsAreEverySetOfTheirSizeInOrder(int size, string expected)
    {
        var sets = SeatSets.OfSize(size);
        Assert.Equal(expected, string.Join(" ", sets.Select(set => string.Join(",", set))));
        // Matches go round the sets in turn: with six sets, match 11 is the last of the second
        // round and gets the last set.
        Assert.Equal(sets[^1], SeatSets.ForMatch(sets, 2 * sets.Count - 1));
    }

    [Fact]
    public void NeighbouringBatchesShareNoMatchSeed()
    {
        // One set for all 20,000 seeds, so a clash between batches is found as well as one within
        // a batch. Seeds made by adding batch and match number would fail at once: batch 0 match 1
        // would equal batch 1 match 0.
        var seen = new HashSet<ulong>();
        for (ulong batch = 0; batch < 4; batch++)
            for (var i = 0; i < 5000; i++)
                Assert.True(seen.Add(BalanceSeeds.ForMatch(batch, i)), $"batch {batch} match {i} repeats a seed");
    }
}
