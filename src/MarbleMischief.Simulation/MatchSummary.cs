using System.Text;
using System.Text.Json;

namespace MarbleMischief.Simulation;

/// <summary>How a simulated match ended: the winner, rounds, levels played, scores, and time; <see cref="Problem"/> says why a stalled run stopped.</summary>
public sealed record MatchSummary(int? Winner, int Rounds, IReadOnlyList<int> Levels, IReadOnlyList<int> Scores, double SimSeconds, bool Stalled, string? Problem = null, bool Stopped = false)
{
    /// <summary>The summary as one JSON object; <paramref name="wallMs"/> is left out of the trace, which must not depend on the machine.</summary>
    public string ToJson(long? wallMs = null)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            Write(w);
            if (wallMs is { } ms) w.WriteNumber("wallMs", ms);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal void Write(Utf8JsonWriter w)
    {
        if (Winner is { } id) w.WriteNumber("winner", id);
        else w.WriteNull("winner");
        w.WriteNumber("rounds", Rounds);
        w.WriteStartArray("levels");
        foreach (var level in Levels) w.WriteNumberValue(level);
        w.WriteEndArray();
        w.WriteStartArray("scores");
        foreach (var score in Scores) w.WriteNumberValue(score);
        w.WriteEndArray();
        w.WriteNumber("simSeconds", MatchTrace.Seconds(SimSeconds));
        if (Stopped) w.WriteBoolean("stopped", true);
    }
}
