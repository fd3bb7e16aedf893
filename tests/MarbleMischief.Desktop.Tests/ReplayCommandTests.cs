/*
 * Runs the replay and story commands on traces that MatchSimulator has just produced, and checks
 * their exit codes, output and files. Each test simulates a short match into a string, saves it in
 * a temporary folder of its own and hands the path to CommandLineErrorTests.Run, which gives back
 * the exit code and both output streams.
 */
using MarbleMischief.Simulation;
using MarbleMischief.Simulation.Replay;

namespace MarbleMischief.Desktop.Tests;

/// <summary>The replay's verdict as the command line gives it: a line per slot, and 1 with the slot named when one differs.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mischief-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false, 0, "")]
    [InlineData(true, 1, "error: slot 3 of round 2 of level visit 1 ends on another board than recorded")]
    public void AHeadlessReplayPrintsEverySlotAndFailsOnOneAltered(bool alter, int exitCode, string error)
    {
        var trace = new StringWriter();
        new MatchSimulator(new SimulationOptions(3, SimulationScript.Empty, 2, [1, 2])).Run(trace);
        var lines = trace.ToString().TrimEnd('\n').Split('\n');
        if (alter)
        {
            // Indexes count from zero, so this is slot 3 of round 2, the one the expected error
            // names. LineNumber counts from one, hence the - 1 below.
            var slot = MatchRecord.Read(new StringReader(trace.ToString()), "t").Visits[0].Rounds[1].Slots[2];
            // One player is said to hold a marble it never picked up.
            lines[slot.LineNumber - 1] = lines[slot.LineNumber - 1].Replace("\"score\":0", "\"score\":2");
        }
        var path = Path.Combine(_dir, "match.trace");
        File.WriteAllText(path, string.Join('\n', lines) + "\n");

        var (code, stdout, stderr) = CommandLineErrorTests.Run(["replay", path, "--headless"]);

        Assert.Equal(exitCode, code);
        Assert.Equal(error, stderr.TrimEnd('\n'));
        var printed = stdout.TrimEnd('\n').Split('\n');
        // Two rounds of three slots. The altered trace must give six lines as well, so a slot that
        // differs does not cut the listing short.
        Assert.Equal(6, printed.Length);
        Assert.Equal("slot 1 of round 1 of level visit 1 ends on the recorded board", printed[0]);
    }

    [Fact]
    public void TheStoryIsPaintedWithoutADisplayAndWrittenWhole()
    {
        var trace = new StringWriter();
        new MatchSimulator(new SimulationOptions(3, SimulationScript.Empty, 4, [1, 2, 3])).Run(trace);
        var path = Path.Combine(_dir, "match.trace");
        File.WriteAllText(path, trace.ToString());
        var picture = Path.Combine(_dir, "story.png");

        var (code, stdout, stderr) = CommandLineErrorTests.Run(["story", path, "--out", picture, "--size", "640x360"]);

        Assert.Equal((0, ""), (code, stderr));
        Assert.Contains("story of 4 rounds", stdout);
        var bytes = File.ReadAllBytes(picture);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // Width and height, big-endian, in the header chunk.
        Assert.Equal((640, 360), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
        // Descending order puts story.png first. The list is exact, so a temporary file left
        // beside the picture would fail here.
        Assert.Equal(["story.png", "match.trace"], Directory.GetFiles(_dir).Select(Path.GetFileName).OrderByDescending(n => n));
    }
}
