using System.Text;
using System.Text.Json;
using MarbleMischief.Characters;
using MarbleMischief.Round;
using MarbleMischief.Simulation;

namespace MarbleMischief.Desktop.Commands;

/// <summary>
/// A script's marble ids must be marbles: an unknown id would play as no effect without a word,
/// so it is refused with the line it is on.
/// </summary>
public static class ScriptMarbles
{
    public static void Check(string json, SimulationScript script)
    {
        if (script.Rounds.SelectMany(r => r.Marbles.Values).SelectMany(m => m).All(MarbleCatalogue.IsKnown)) return;
        var bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        // The property each open container was opened under (null for an array's items).
        var opened = new Stack<string?>();
        string? property = null;
        var round = 0;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    property = reader.GetString();
                    continue;
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    if (opened.Count == 2 && opened.Peek() == "rounds") round++;
                    opened.Push(property);
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    opened.Pop();
                    break;
                case JsonTokenType.Number when opened.Count >= 2 && opened.ElementAt(1) == "marbles"
                                              && reader.TryGetInt32(out var id) && !MarbleCatalogue.IsKnown(id):
                    var line = 1 + bytes.AsSpan(0, (int)reader.TokenStartIndex).Count((byte)'\n');
                    throw new FormatException(
                        $"line {line}: {id} in round {round}, player {opened.Peek()}, is not a marble id; ids are {MarbleCatalogue.FirstId} to {MarbleCatalogue.LastId}");
            }
            property = null;
        }
    }
}
