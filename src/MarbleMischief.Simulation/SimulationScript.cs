using System.Globalization;
using System.Text.Json;

namespace MarbleMischief.Simulation;

/// <summary>
/// What scripted phones play, round by round: the order in which the players confirm and each
/// player's three marble ids. Read from <c>{"rounds":[{"order":[3,1,4,2],"marbles":{"1":[6,4,1],...}}]}</c>.
/// </summary>
public sealed class SimulationScript
{
    public SimulationScript(IReadOnlyList<SimulationRound> rounds) => Rounds = rounds;

    public IReadOnlyList<SimulationRound> Rounds { get; }

    public static SimulationScript Empty { get; } = new([]);

    /// <summary>The parser's reason without its own place and path, which the message gives in words.</summary>
    public static string PlainJsonReason(JsonException e)
    {
        var reason = e.Message;
        foreach (var cut in new[] { " LineNumber:", " Path:" })
            if (reason.IndexOf(cut, StringComparison.Ordinal) is var at and >= 0) reason = reason[..at];
        return reason.TrimEnd(' ', '.', '|');
    }

    /// <summary>Reads a script; a malformed one is refused with a message naming the place, never half read.</summary>
    public static SimulationScript Parse(string json, IReadOnlyList<int> seats)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"the script is not JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {PlainJsonReason(e)}; write it as the README's \"Match scripts\" shows");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("rounds", out var rounds) || rounds.ValueKind != JsonValueKind.Array)
                throw new FormatException("the script needs an object with an array \"rounds\"");
            var list = new List<SimulationRound>();
            var n = 0;
            foreach (var round in rounds.EnumerateArray())
            {
                n++;
                list.Add(ParseRound(round, n, seats));
            }
            return new SimulationScript(list);
        }
    }

    private static SimulationRound ParseRound(JsonElement round, int n, IReadOnlyList<int> seats)
    {
        var where = $"round {n} of the script";
        if (round.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} is not an object");
        if (!round.TryGetProperty("order", out var orderElement) || orderElement.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{where} needs an array \"order\"");
        var order = orderElement.EnumerateArray().Select(e => ReadInt(e, $"{where}, order")).ToArray();
        // Every seat in play confirms once: a round the screen could never start (a seat missing)
        // or one it would refuse (a seat twice, a stranger) is a mistake in the script.
        if (order.Length != seats.Count || order.Distinct().Count() != order.Length || !order.All(seats.Contains))
            throw new FormatException($"{where}: order [{string.Join(",", order)}] must list each seat in play ({string.Join(",", seats)}) once");
        if (!round.TryGetProperty("marbles", out var marblesElement) || marblesElement.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{where} needs an object \"marbles\"");
        var marbles = new Dictionary<int, int[]>();
        foreach (var seat in seats)
        {
            var key = seat.ToString(CultureInfo.InvariantCulture);
            if (!marblesElement.TryGetProperty(key, out var three) || three.ValueKind != JsonValueKind.Array || three.GetArrayLength() != 3)
                throw new FormatException($"{where}: marbles of player {key} must be three marble ids");
            marbles[seat] = three.EnumerateArray().Select(e => ReadInt(e, $"{where}, marbles of player {key}")).ToArray();
        }
        return new SimulationRound(order, marbles);
    }

    private static int ReadInt(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw new FormatException($"{where}: {e.GetRawText()} is not a whole number");
}
