using System.Text.Json;

namespace MarbleMischief.EndToEnd.Tests;

/// <summary>`mischief simulate --phones`: the screen here, a phone process per seat, all through a real server.</summary>
[Collection(Alone.Name)]
public sealed class SimulateWithPhonesTests
{
    [Fact]
    public void TheScreenAndItsPhoneProcessesPlayTheRoundsAskedForAndSumUpInJson()
    {
        using var room = new Room();
        using var run = Mischief.Start("simulate", "simulate", "--store", room.Address, "--phones", "--players", "2", "--rounds", "3", "--time-scale", Room.TimeScale.ToString());
        run.WaitForExit();
        Assert.True(run.ExitCode == 0, run.Tail());
        var summary = JsonDocument.Parse(run.Lines[^1]).RootElement;
        var won = summary.GetProperty("winner").ValueKind == JsonValueKind.Number;
        // Three rounds were asked for; a match won sooner ends there.
        Assert.True(won || summary.GetProperty("rounds").GetInt32() == 3, run.Lines[^1]);
        Assert.Equal(1, summary.GetProperty("levels")[0].GetInt32());
        Assert.Equal(4, summary.GetProperty("scores").GetArrayLength());
        Assert.True(summary.GetProperty("simSeconds").GetDouble() > 0);
    }
}
