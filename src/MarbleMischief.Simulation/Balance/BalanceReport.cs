using System.Globalization;
using System.Text;
using System.Text.Json;

namespace MarbleMischief.Simulation.Balance;

/// <summary>
/// The figures of a batch of matches, as one JSON object: how long a match takes to be won, how
/// often each seat wins (with its 95% Wilson interval, as a share of the matches someone won) and
/// how even that is, the matches that ran into the round cap or stalled, and per level scene how
/// often a stay there ended with its board cleared (or with the win), after how many rounds, and
/// who took its marbles. Only the outcomes go in, sorted by match: the same seeds give the same
/// bytes on any number of workers.
/// </summary>
public static class BalanceReport
{
    /// <summary>At most this many seeds of capped or stalled matches are listed.</summary>
    public const int ListedSeeds = 20;

    /// <param name="stopped">The batch was stopped before its end: the figures are those of the matches that finished.</param>
    public static string ToJson(int players, string policy, ulong seed, int roundCap, IReadOnlyList<MatchOutcome> outcomes, bool stopped = false)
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
            w.WriteNumber("seed", seed);
            w.WriteNumber("roundCap", roundCap);
            w.WriteNumber("won", won.Length);
            Seeds(w, "capped", sorted.Where(o => o.Capped).ToArray());
            Seeds(w, "stalled", sorted.Where(o => o.Stalled).ToArray());
            Spread(w, "roundsToWin", won.Select(o => o.Rounds).ToArray());

            var wins = new int[players];
            foreach (var o in won)
                if (o.Winner is >= 1 and var seat && seat <= players) wins[seat - 1]++;
            w.WriteStartArray("seats");
            for (var s = 0; s < players; s++)
            {
                w.WriteStartObject();
                w.WriteNumber("seat", s + 1);
                w.WriteNumber("wins", wins[s]);
                if (won.Length > 0)
                {
                    var (low, high) = BalanceStatistics.WilsonInterval(wins[s], won.Length);
                    w.WriteNumber("rate", Round((double)wins[s] / won.Length));
                    w.WriteNumber("low", Round(low));
                    w.WriteNumber("high", Round(high));
                }
                else
                {
                    w.WriteNull("rate");
                    w.WriteNull("low");
                    w.WriteNull("high");
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (BalanceStatistics.ChiSquareUniform(wins) is var (statistic, df, p))
            {
                w.WriteStartObject("seatChiSquare");
                w.WriteNumber("statistic", Significant(statistic));
                w.WriteNumber("df", df);
                w.WriteNumber("p", Significant(p));
                w.WriteEndObject();
            }
            else
            {
                w.WriteNull("seatChiSquare");
            }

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
