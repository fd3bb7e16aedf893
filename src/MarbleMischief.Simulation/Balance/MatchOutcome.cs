using System.Text;
using System.Text.Json;

namespace MarbleMischief.Simulation.Balance;

/// <summary>
/// What a batch keeps of one match: its place and seed, the winner (null at the round cap or a
/// stall), the rounds played, every level stay, and the seats that played (seats 1 to the
/// number of each stay's pickups when none are given). A worker writes it as one JSON line.
/// </summary>
public sealed record MatchOutcome(int Index, ulong Seed, int? Winner, int Rounds, bool Capped, bool Stalled, IReadOnlyList<LevelVisit> Levels, string? Problem = null, IReadOnlyList<int>? Seats = null)
{
    /// <summary>The seats that played, in seat order: a seat's start place is its place here.</summary>
    public IReadOnlyList<int> SeatSet => Seats ?? [.. Enumerable.Range(1, Levels.Count > 0 ? Levels[0].Pickups.Count : 0)];

    /// <summary>The winner's start place (1 for the first seat in play), or null.</summary>
    public int? WinnerPlace => Winner is { } w && SeatSet.ToList().IndexOf(w) is >= 0 and var k ? k + 1 : null;

    /// <summary>
    /// The outcome of a played match: each level of the summary with the rounds started there and
    /// the marbles each seat took there (the scores it began with against the next level's, or the
    /// final ones), by start place; every stay but the last ended by the board being emptied, and
    /// the last ends with the win or the cap.
    /// </summary>
    public static MatchOutcome From(int index, ulong seed, MatchSummary summary, IReadOnlyList<int> levelRounds, IReadOnlyList<IReadOnlyList<int>> levelScores, IReadOnlyList<int> seats, int roundCap)
    {
        var count = summary.Levels.Count;
        if (levelRounds.Count != count || levelScores.Count != count)
            throw new ArgumentException($"{levelRounds.Count} round counts and {levelScores.Count} scores for {count} levels");
        var visits = new LevelVisit[count];
        for (var k = 0; k < count; k++)
        {
            var after = k + 1 < count ? levelScores[k + 1] : summary.Scores;
            var pickups = seats.Select(s => after[s - 1] - levelScores[k][s - 1]).ToArray();
            visits[k] = new LevelVisit(summary.Levels[k], levelRounds[k], k < count - 1, pickups);
        }
        var capped = summary.Winner is null && !summary.Stalled && summary.Rounds >= roundCap;
        return new MatchOutcome(index, seed, summary.Winner, summary.Rounds, capped, summary.Stalled, visits, summary.Problem, [.. seats]);
    }

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("match", Index);
            w.WriteNumber("seed", Seed);
            if (Winner is { } winner) w.WriteNumber("winner", winner);
            else w.WriteNull("winner");
            w.WriteNumber("rounds", Rounds);
            w.WriteBoolean("capped", Capped);
            w.WriteBoolean("stalled", Stalled);
            if (Problem is not null) w.WriteString("problem", Problem);
            if (Seats is not null)
            {
                w.WriteStartArray("seats");
                foreach (var seat in Seats) w.WriteNumberValue(seat);
                w.WriteEndArray();
            }
            w.WriteStartArray("levels");
            foreach (var visit in Levels)
            {
                w.WriteStartObject();
                w.WriteNumber("scene", visit.Scene);
                w.WriteNumber("rounds", visit.Rounds);
                w.WriteBoolean("cleared", visit.Cleared);
                w.WriteStartArray("pickups");
                foreach (var n in visit.Pickups) w.WriteNumberValue(n);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a line written by <see cref="ToJson"/>; anything else is a <see cref="FormatException"/>.</summary>
    public static MatchOutcome Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var levels = new List<LevelVisit>();
            foreach (var visit in root.GetProperty("levels").EnumerateArray())
                levels.Add(new LevelVisit(
                    visit.GetProperty("scene").GetInt32(),
                    visit.GetProperty("rounds").GetInt32(),
                    visit.GetProperty("cleared").GetBoolean(),
                    visit.GetProperty("pickups").EnumerateArray().Select(n => n.GetInt32()).ToArray()));
            var winner = root.GetProperty("winner");
            return new MatchOutcome(
                root.GetProperty("match").GetInt32(),
                root.GetProperty("seed").GetUInt64(),
                winner.ValueKind == JsonValueKind.Null ? null : winner.GetInt32(),
                root.GetProperty("rounds").GetInt32(),
                root.GetProperty("capped").GetBoolean(),
                root.GetProperty("stalled").GetBoolean(),
                levels,
                root.TryGetProperty("problem", out var problem) ? problem.GetString() : null,
                root.TryGetProperty("seats", out var seats) ? [.. seats.EnumerateArray().Select(n => n.GetInt32())] : null);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new FormatException($"not a match outcome: {e.Message}");
        }
    }
}
