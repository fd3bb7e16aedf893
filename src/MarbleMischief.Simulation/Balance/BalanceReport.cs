using System.Globalization;
using System.Text;
using System.Text.Json;

namespace MarbleMischief.Simulation.Balance;

/// <summary>
/// The figures of a batch of matches, as one JSON object: how long a match takes to be won, how
/// often each seat and each start place wins (with its 95% Wilson interval, as a share of the
/// won matches it was in) and how even that is, the matches that ran into the round cap or
/// stalled, and per level scene how often a stay there ended with its board cleared (or with
/// the win), after how many rounds, and which start places took its marbles. Only the outcomes go in, sorted by match: the same seeds give the same
/// bytes on any number of workers.
/// </summary>
public static class BalanceReport
{
    /// <summary>At most this many seeds of capped or stalled matches are listed.</summary>
    public const int ListedSeeds = 20;

    /// <param name="stopped">The batch was stopped before its end: the figures are those of the matches that finished.</param>
    /// <param name="aim">How often the casual policy aimed; null for the others.</param>
    public static string ToJson(int players, string policy, ulong seed, int roundCap, IReadOnlyList<MatchOutcome> outcomes, bool stopped = false, double? aim = null)
    {
        var sorted = outcomes.OrderBy(o => o.Index).ToArray();
        var won = sorted.Where(o => o.Winner is not null).ToArray();
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("matches", sorted.Length);
            w.WriteNumber("players", players);
            w.WriteString("policy", policy);
            if (aim is { } chance) w.WriteNumber("aim", chance);
            w.WriteNumber("seed", seed);
            w.WriteNumber("roundCap", roundCap);
            w.WriteNumber("won", won.Length);
            Seeds(w, "capped", sorted.Where(o => o.Capped).ToArray());
            Seeds(w, "stalled", sorted.Where(o => o.Stalled).ToArray());
            Spread(w, "roundsToWin", won.Select(o => o.Rounds).ToArray());

            var sets = sorted.Select(o => o.SeatSet).DistinctBy(set => string.Join(",", set)).OrderBy(set => string.Join(",", set)).ToArray();
            w.WriteStartArray("seatSets");
            foreach (var set in sets)
            {
                w.WriteStartArray();
                foreach (var seat in set) w.WriteNumberValue(seat);
                w.WriteEndArray();
            }
            w.WriteEndArray();

            // By seat: a seat's share of the won matches it sat in. Under even play a seat of a
            // set of n expects 1/n of each of them.
            var seatIds = sets.SelectMany(set => set).Distinct().Order().ToArray();
            var seatWins = seatIds.Select(seat => won.Count(o => o.Winner == seat)).ToArray();
            var seatWon = seatIds.Select(seat => won.Count(o => o.SeatSet.Contains(seat))).ToArray();
            w.WriteStartArray("seats");
            for (var k = 0; k < seatIds.Length; k++)
            {
                w.WriteStartObject();
                w.WriteNumber("seat", seatIds[k]);
                w.WriteNumber("played", sorted.Count(o => o.SeatSet.Contains(seatIds[k])));
                Rate(w, seatWins[k], seatWon[k]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            var expected = seatIds.Select(seat => won.Where(o => o.SeatSet.Contains(seat)).Sum(o => 1.0 / o.SeatSet.Count)).ToArray();
            ChiSquare(w, "seatChiSquare", seatWon.Sum() == 0 ? null : BalanceStatistics.ChiSquare(seatWins, expected));

            // By start place: the k-th seat in play stands on the level's k-th start.
            var placeWins = new int[players];
            foreach (var o in won)
                if (o.WinnerPlace is { } place && place <= players) placeWins[place - 1]++;
            w.WriteStartArray("places");
            for (var k = 0; k < players; k++)
            {
                w.WriteStartObject();
                w.WriteNumber("place", k + 1);
                Rate(w, placeWins[k], won.Length);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            ChiSquare(w, "placeChiSquare", BalanceStatistics.ChiSquareUniform(placeWins));

            w.WriteStartArray("levels");
            // A match's last stay is where it was won, unless it ran into the cap or stalled.
            var stays = sorted.SelectMany(o => o.Levels.Select((v, k) => (Visit: v, Won: o.Winner is not null && k == o.Levels.Count - 1)));
            foreach (var scene in stays.GroupBy(s => s.Visit.Scene).OrderBy(g => g.Key))
            {
                var all = scene.ToArray();
                var cleared = all.Where(s => s.Visit.Cleared).Select(s => s.Visit).ToArray();
                w.WriteStartObject();
                w.WriteNumber("scene", scene.Key);
                w.WriteNumber("played", all.Length);
                w.WriteNumber("cleared", cleared.Length);
                w.WriteNumber("won", all.Count(s => s.Won));
                w.WriteNumber("clearRate", Round((double)cleared.Length / all.Length));
                w.WriteStartArray("pickups");
                for (var seat = 0; seat < players; seat++) w.WriteNumberValue(all.Sum(s => seat < s.Visit.Pickups.Count ? s.Visit.Pickups[seat] : 0));
                w.WriteEndArray();
                Spread(w, "roundsToClear", cleared.Select(v => v.Rounds).ToArray());
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (stopped) w.WriteBoolean("stopped", true);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // Wins out of the won matches counted, with the rate and its interval; no rate without them.
    private static void Rate(Utf8JsonWriter w, int wins, int of)
    {
        w.WriteNumber("wins", wins);
        if (of > 0)
        {
            var (low, high) = BalanceStatistics.WilsonInterval(wins, of);
            w.WriteNumber("rate", Round((double)wins / of));
            w.WriteNumber("low", Round(low));
            w.WriteNumber("high", Round(high));
        }
        else
        {
            w.WriteNull("rate");
            w.WriteNull("low");
            w.WriteNull("high");
        }
    }

    private static void ChiSquare(Utf8JsonWriter w, string name, (double Statistic, int DegreesOfFreedom, double P)? test)
    {
        if (test is not var (statistic, df, p))
        {
            w.WriteNull(name);
            return;
        }
        w.WriteStartObject(name);
        w.WriteNumber("statistic", Significant(statistic));
        w.WriteNumber("df", df);
        w.WriteNumber("p", Significant(p));
        w.WriteEndObject();
    }

    // The median with the 10th and 90th percentiles, null when nothing was counted.
    private static void Spread(Utf8JsonWriter w, string name, IReadOnlyList<int> values)
    {
        if (values.Count == 0)
        {
            w.WriteNull(name);
            return;
        }
        w.WriteStartObject(name);
        w.WriteNumber("median", Round(BalanceStatistics.Percentile(values, 0.5)!.Value));
        w.WriteNumber("p10", Round(BalanceStatistics.Percentile(values, 0.1)!.Value));
        w.WriteNumber("p90", Round(BalanceStatistics.Percentile(values, 0.9)!.Value));
        w.WriteEndObject();
    }

    // How many, and the seeds of the first of them, for `mischief simulate --seed` to replay.
    private static void Seeds(Utf8JsonWriter w, string name, IReadOnlyList<MatchOutcome> matches)
    {
        w.WriteStartObject(name);
        w.WriteNumber("count", matches.Count);
        w.WriteStartArray("seeds");
        foreach (var o in matches.Take(ListedSeeds)) w.WriteNumberValue(o.Seed);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static double Round(double value) => Math.Round(value, 4, MidpointRounding.AwayFromZero);

    // A p-value spans many decades: four significant digits, not four places.
    private static double Significant(double value) => double.Parse(value.ToString("G4", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
