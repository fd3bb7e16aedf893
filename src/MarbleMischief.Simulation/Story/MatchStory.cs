using System.Text.Json.Nodes;
using MarbleMischief.Presentation;
using MarbleMischief.Simulation.Replay;

namespace MarbleMischief.Simulation.Story;

/// <summary>One line of the story under the chart: what happened, said as a caption, and whose it was.</summary>
public sealed record Highlight(string Title, string Text, int Seat);

/// <summary>
/// How a match went, read from its trace: the marbles each seat held at the start of every
/// round (and at the end), where the levels changed, and three moments worth a line each.
/// </summary>
public sealed class MatchStory
{
    public required IReadOnlyList<int> Seats { get; init; }

    /// <summary>Per point of the chart, the marbles held by seat; the last point is the match's end.</summary>
    public required IReadOnlyList<IReadOnlyDictionary<int, int>> Held { get; init; }

    /// <summary>The chart points at which a level visit began, with its number.</summary>
    public required IReadOnlyList<(int Point, int Visit)> LevelChanges { get; init; }

    public required IReadOnlyList<Highlight> Highlights { get; init; }

    public int Winner { get; init; }

    public static MatchStory Of(MatchRecord record)
    {
        var seats = record.Visits[0].Seats;
        var held = new List<IReadOnlyDictionary<int, int>>();
        var changes = new List<(int, int)>();
        var last = new Dictionary<int, int>();
        foreach (var visit in record.Visits)
        {
            changes.Add((held.Count, visit.Visit));
            foreach (var round in visit.Rounds)
            {
                var scores = round.Start?["players"]?.AsArray().OfType<JsonObject>().ToDictionary(p => (int)p["id"]!, p => (int)p["score"]!)
                    ?? new Dictionary<int, int>(visit.Scores);
                held.Add(scores);
            }
            last = CountPickups(visit, held.Count > 0 ? held[^1] : visit.Scores);
        }
        held.Add(record.FinalScores ?? last);
        return new MatchStory
        {
            Seats = seats,
            Held = held,
            LevelChanges = changes,
            Winner = record.Winner,
            Highlights = [WinningMarble(record), MostPushedIn(record), LongestChain(record)],
        };
    }

    // The end of the last visit: its last round's start plus what was picked up since.
    private static Dictionary<int, int> CountPickups(LevelVisit visit, IReadOnlyDictionary<int, int> from)
    {
        var counts = new Dictionary<int, int>(from);
        var lastRound = visit.Rounds.Count > 0 ? visit.Rounds[^1].Round : 0;
        foreach (var a in visit.Actions)
            if ((string?)a["kind"] == "pickup" && (int)a["round"]! == lastRound && SeatOf((string?)a["character"]) is { } seat)
                counts[seat] = counts.GetValueOrDefault(seat) + 1;
        return counts;
    }

    private static Highlight WinningMarble(MatchRecord record)
    {
        if (record.Winner == 0)
            return new Highlight("The winning marble", "Nobody has three marbles yet", 0);
        var name = Captions.ColourName(record.Winner);
        foreach (var visit in Enumerable.Reverse(record.Visits))
            if (visit.Actions.LastOrDefault(a => (string?)a["kind"] == "pickup" && SeatOf((string?)a["character"]) == record.Winner) is { } pickup)
                return new Highlight("The winning marble", $"{name} picks up the third marble in round {(int)pickup["round"]!} of level {visit.Visit}", record.Winner);
        return new Highlight("The winning marble", $"{name} wins", record.Winner);
    }

    private static Highlight MostPushedIn(MatchRecord record)
    {
        var falls = record.Visits.SelectMany(v => v.Actions)
            .Where(a => (string?)a["kind"] == "fallIntoHole" && (int?)a["amount"] == 1)
            .Select(a => SeatOf((string?)a["character"]))
            .OfType<int>()
            .GroupBy(s => s)
            .OrderByDescending(g => g.Count()).ThenBy(g => g.Key)
            .FirstOrDefault();
        if (falls is null) return new Highlight("Pushed into holes most", "Nobody is pushed into a hole", 0);
        var times = falls.Count() == 1 ? "once" : $"{falls.Count()} times";
        return new Highlight("Pushed into holes most", $"{Captions.ColourName(falls.Key)} is pushed into a hole {times}", falls.Key);
    }

    // Pushes made in the same instant by one marble are one chain: each push moves one more.
    private static Highlight LongestChain(MatchRecord record)
    {
        var best = (Length: 0, Seat: 0, Round: 0, Visit: 0);
        foreach (var visit in record.Visits)
        {
            foreach (var chain in visit.Actions.Where(a => (string?)a["kind"] == "push")
                         .GroupBy(a => ((int)a["round"]!, (int)a["slot"]!, (double)a["time"]!)))
            {
                var first = chain.First();
                if (SeatOf((string?)first["character"]) is not { } seat || chain.Count() <= best.Length) continue;
                best = (chain.Count(), seat, (int)first["round"]!, visit.Visit);
            }
        }
        if (best.Length == 0) return new Highlight("The longest push chain", "Nobody pushes anyone", 0);
        var who = best.Length == 1 ? "one player" : $"{best.Length} in a row";
        return new Highlight("The longest push chain", $"{Captions.ColourName(best.Seat)} pushes {who} in round {best.Round} of level {best.Visit}", best.Seat);
    }

    /// <summary>The seat of a character as the trace names it; none for a rat.</summary>
    public static int? SeatOf(string? name) => name switch
    {
        "red" => 1,
        "purple" => 2,
        "teal" => 3,
        "yellow" => 4,
        _ => null,
    };
}
