using System.Text.Json;
using System.Text.Json.Nodes;

namespace MarbleMischief.Simulation.Replay;

/// <summary>A trace that cannot be read as a match: where and why, for one line of error.</summary>
public sealed class TraceFormatException(string message) : Exception(message);

/// <summary>One slot as recorded: the line as it stands, to compare a replayed slot with.</summary>
public sealed record SlotRecord(int Slot, JsonObject Line, int LineNumber);

/// <summary>One round as recorded: its order, marbles, the board it began on and its slots.</summary>
public sealed class RoundRecord
{
    public required int Round { get; init; }
    public required IReadOnlyList<int> Order { get; init; }

    /// <summary>Marble ids by player id, in slot order.</summary>
    public required IReadOnlyDictionary<int, IReadOnlyList<int>> Marbles { get; init; }

    /// <summary>The round's start line; none in a trace written before rounds were recorded for replay.</summary>
    public JsonObject? Start { get; set; }

    public List<SlotRecord> Slots { get; } = [];

    /// <summary>How the record goes on after the round's last slot line.</summary>
    public RoundEnding Ending { get; set; } = RoundEnding.TraceEnds;
}

/// <summary>What follows a round in its trace; a round cut short by a level change or a win must be cut short again.</summary>
public enum RoundEnding
{
    /// <summary>Another round in the same level follows.</summary>
    NextRound,

    /// <summary>The level ended (its last marble was picked up) during or after this round.</summary>
    LevelEnds,

    /// <summary>The match was won in this round.</summary>
    Win,

    /// <summary>The trace stops here: a round limit, a stop by signal, or the end of the file.</summary>
    TraceEnds,
}

/// <summary>One level scene as the match visited it; a layout can be visited more than once.</summary>
public sealed class LevelVisit
{
    public required int Visit { get; init; }
    public required int Scene { get; init; }
    public required int Layout { get; init; }

    /// <summary>The seats in play, by player id.</summary>
    public required IReadOnlyList<int> Seats { get; init; }

    /// <summary>The scores by player id as the level began.</summary>
    public required IReadOnlyDictionary<int, int> Scores { get; init; }

    public List<RoundRecord> Rounds { get; } = [];

    /// <summary>The level's <c>action</c> lines, in order.</summary>
    public List<JsonObject> Actions { get; } = [];
}

/// <summary>A match read back from its trace.</summary>
public sealed class MatchRecord
{
    public List<LevelVisit> Visits { get; } = [];

    /// <summary>The winner's player id, or 0 when the trace shows no win.</summary>
    public int Winner { get; private set; }

    /// <summary>True when the trace ends with the line a stop by signal writes.</summary>
    public bool Stopped { get; private set; }

    /// <summary>The marbles held by player id as the match ended, when the trace has its end line.</summary>
    public IReadOnlyDictionary<int, int>? FinalScores { get; private set; }

    public IEnumerable<RoundRecord> Rounds => Visits.SelectMany(v => v.Rounds);

    public static MatchRecord Read(TextReader reader, string name)
    {
        var record = new MatchRecord();
        var number = 0;
        while (reader.ReadLine() is { } text)
        {
            number++;
            if (text.Length == 0) continue;
            JsonObject line;
            try
            {
                line = JsonNode.Parse(text) as JsonObject ?? throw new TraceFormatException($"line {number} of {name} is not a JSON object");
            }
            catch (JsonException e)
            {
                throw new TraceFormatException($"line {number} of {name} is not a trace line: {e.Message}");
            }
            try
            {
                record.Take(line, number);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or NullReferenceException)
            {
                throw new TraceFormatException($"line {number} of {name} is not a trace line: {e.Message}");
            }
        }
        if (record.Visits.Count == 0) throw new TraceFormatException($"{name} holds no level line: it is not the trace of a match");
        return record;
    }

    public static MatchRecord ReadFile(string path)
    {
        using var reader = new StreamReader(path);
        return Read(reader, path);
    }

    private void Take(JsonObject line, int number)
    {
        var kind = (string?)line["event"];
        var visit = Visits.Count > 0 ? Visits[^1] : null;
        switch (kind)
        {
            case "level":
                if (visit?.Rounds.LastOrDefault() is { } last && last.Ending == RoundEnding.NextRound) last.Ending = RoundEnding.LevelEnds;
                var players = line["players"]!.AsArray();
                Visits.Add(new LevelVisit
                {
                    Visit = Visits.Count + 1,
                    Scene = (int)line["scene"]!,
                    Layout = (int)line["layout"]!,
                    Seats = [.. players.Select(p => (int)p!["id"]!)],
                    Scores = players.ToDictionary(p => (int)p!["id"]!, p => (int)p!["score"]!),
                });
                break;
            case "round":
                var level = visit ?? throw new TraceFormatException($"line {number}: a round before any level line");
                var marbles = new Dictionary<int, IReadOnlyList<int>>();
                foreach (var (id, list) in line["marbles"]!.AsObject())
                    marbles[int.Parse(id, System.Globalization.CultureInfo.InvariantCulture)] = [.. list!.AsArray().Select(m => (int)m!)];
                level.Rounds.Add(new RoundRecord
                {
                    Round = (int)line["round"]!,
                    Order = [.. line["order"]!.AsArray().Select(p => (int)p!)],
                    Marbles = marbles,
                    Ending = RoundEnding.NextRound,
                });
                break;
            case MatchTrace.RoundStartEvent:
                if (visit?.Rounds.LastOrDefault() is { } started && started.Round == (int)line["round"]!) started.Start = line;
                break;
            case "slot":
                if (visit?.Rounds.LastOrDefault() is { } round && round.Round == (int)line["round"]!)
                    round.Slots.Add(new SlotRecord((int)line["slot"]!, line, number));
                break;
            case "action":
                visit?.Actions.Add(line);
                break;
            case "win":
                Winner = (int)line["player"]!;
                if (visit?.Rounds.LastOrDefault() is { } won) won.Ending = RoundEnding.Win;
                break;
            case "end":
            case "stopped":
                // A match stopped by a signal ends on its summary as far as it got.
                Stopped |= kind == "stopped";
                if (line["scores"] is JsonArray scores && Visits.Count > 0)
                    FinalScores = Visits[0].Seats.Where(s => s >= 1 && s <= scores.Count).ToDictionary(s => s, s => (int)scores[s - 1]!);
                if (visit?.Rounds.LastOrDefault() is { Ending: RoundEnding.NextRound } cut) cut.Ending = RoundEnding.TraceEnds;
                break;
        }
    }
}
