using System.Text.Json;

namespace MarbleMischief.EndToEnd.Tests;

/// <summary>`mischief simulate --phones`: the screen here, a phone process per seat, all through a real server.</summary>
[Collection(Alone.Name)]
public sealed class SimulateWithPhonesTests
{
    [Fact]
    public void TheScreenAndItsPhoneProcessesPlayTheRoundsAskedForSumUpInJsonAndTraceWhatTheyPlayed()
    {
        using var room = new Room();
        var folder = Directory.CreateTempSubdirectory("mm-phones-trace-").FullName;
        var file = Path.Combine(folder, "phones.trace");
        using var run = Mischief.Start("simulate", "simulate", "--store", room.Address, "--phones", "--players", "2", "--rounds", "3", "--time-scale", Room.TimeScale.ToString(), "--trace", file);
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Tail());
        var summary = JsonDocument.Parse(run.Lines[^1]).RootElement;
        var won = summary.GetProperty("winner").ValueKind == JsonValueKind.Number;
        // Three rounds were asked for; a match won sooner ends there.
        Assert.True(won || summary.GetProperty("rounds").GetInt32() == 3, run.Lines[^1]);
        Assert.Equal(1, summary.GetProperty("levels")[0].GetInt32());
        Assert.Equal(4, summary.GetProperty("scores").GetArrayLength());
        Assert.True(summary.GetProperty("simSeconds").GetDouble() > 0);

        // The trace is the screen's record of the rounds as the phones played them, and plays again slot for slot.
        try
        {
            var lines = File.ReadAllLines(file);
            Assert.StartsWith("{\"event\":\"level\"", lines[0]);
            Assert.StartsWith(won ? "{\"event\":\"end\"" : "{\"event\":\"stopped\"", lines[^1]);
            Assert.Equal(summary.GetProperty("rounds").GetInt32(), lines.Count(l => l.StartsWith("{\"event\":\"round\"", StringComparison.Ordinal)));
            var (exit, output, error) = MischiefProgram.Build.Run("replay", file, "--headless");
            Assert.True(exit == 0, $"replay exited {exit}: {error}");
            Assert.Equal(lines.Count(l => l.StartsWith("{\"event\":\"slot\"", StringComparison.Ordinal)), output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
