using System.Globalization;

namespace MarbleMischief.EndToEnd.Tests;

/// <summary>The screen's record of each match it plays, read back by <c>mischief replay</c> as any trace is.</summary>
public sealed class RecordTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mm-record-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AMatchPlayedAgainGetsARecordOfItsOwnAndEveryRecordReplaysSlotForSlot()
    {
        var file = Path.Combine(_folder, "match.trace");
        using var room = new Room();
        var screen = room.OpenScreen(2, playAgain: true, extra: ["--record", file]);
        _ = room.Phone(1, "phone-1");
        _ = room.Phone(2, "phone-2");

        var won = screen.WaitFor("won by ");
        var winner = int.Parse(won.Line.Split(' ').Last(), CultureInfo.InvariantCulture);
        screen.WaitForLogged("record of match 1 written to ");
        var again = screen.WaitFor("play again", won.Index);
        // The screen stops mid-match, a round played to its end: the second record ends where the match got to.
        // A round whose level ends in its first slot has no slot line, so the stop waits for a round
        // that follows another in the same level: the one before it played all its slots.
        var round = screen.WaitFor("round ", again.Index);
        while (screen.WaitFor(l => l.StartsWith("round ", StringComparison.Ordinal) || l.StartsWith("level ", StringComparison.Ordinal),
            "the next round or level", round.Index + 1) is { Line: var next, Index: var at } && next.StartsWith("level ", StringComparison.Ordinal))
            round = screen.WaitFor("round ", at);
        screen.Signal("TERM");
        screen.WaitForExit();
        Assert.Equal(128 + 15, screen.ExitCode);

        string[] files = [file, file + ".2"];
        Assert.Equal(files.Order(), Directory.GetFiles(_folder).Order());
        for (var i = 0; i < files.Length; i++)
        {
            var lines = File.ReadAllLines(files[i]);
            Assert.StartsWith("{\"event\":\"level\"", lines[0]);
            Assert.StartsWith(i == 0 ? "{\"event\":\"end\",\"winner\":" + winner : "{\"event\":\"stopped\"", lines[^1]);
            var (exit, output, error) = MischiefProgram.Build.Run("replay", files[i], "--headless");
            Assert.True(exit == 0, $"replay of {files[i]} exited {exit}: {error}");
            var slots = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.NotEmpty(slots);
            Assert.Equal(lines.Count(l => l.StartsWith("{\"event\":\"slot\"", StringComparison.Ordinal)), slots.Length);
            Assert.All(slots, s => Assert.EndsWith(" ends on the recorded board", s));
        }
    }
}
