using MarbleMischief.Desktop.Host;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Simulation.Replay;

namespace MarbleMischief.Desktop.Tests;

/// <summary>A round played again from the pause menu, beside a match the stand-ins play on the screen's own store.</summary>
[Collection(MatchStateCollection.Name)]
public sealed class LiveReplayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mm-live-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Paused as round 4 begins: the host opens the menu, takes the entry under "Resume" and, once
    // the match is back, waits a little and resumes. The other script pauses for as many frames.
    private const string Replayed = "wait round\nwait round\nwait round\nwait round\nP\n\nDown\nEnter\nwait replayed\n\n\n\n\n\nP\n";
    private const string Paused = "wait round\nwait round\nwait round\nwait round\nP\n\n\n\n\n\n\n\n\nP\n";

    [Fact]
    public void ARoundReplayedFromThePauseLeavesTheMatchsRecordAsAPauseAsLongWould()
    {
        var (replayed, replayLog) = Play(Replayed, "replayed.trace");
        var (paused, pauseLog) = Play(Paused, "paused.trace");

        // The replay played the third round of the match slot for slot as the match did, and the
        // match went on to its win, and to the matches after it, exactly as the paused one did.
        var third = MatchRecord.Read(new StringReader(replayed[0]), "match 1").Visits
            .SelectMany(v => v.Rounds.Select(r => $"round {r.Round} of level visit {v.Visit}")).ElementAt(2);
        Assert.Contains($"replaying {third}", replayLog);
        Assert.Equal([.. Enumerable.Range(1, 3).Select(k => $"slot {k} of {third} ends on the recorded board")],
            replayLog.Where(l => l.StartsWith("slot ", StringComparison.Ordinal)));
        Assert.Contains("the replay is over: the match goes on", replayLog);
        Assert.DoesNotContain(pauseLog, l => l.StartsWith("replaying", StringComparison.Ordinal));
        Assert.StartsWith("{\"event\":\"end\"", replayed[0].Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        Assert.True(replayed.Count > 1, "the run ended before a second match");
        Assert.Equal(paused, replayed);
    }

    // Every record the run wrote, in order: FILE, FILE.2, FILE.3 and on.
    private (List<string> Records, List<string> Log) Play(string keys, string name)
    {
        // Each run is a screen of its own, as a process would be.
        MatchState.Reset();
        var file = Path.Combine(_folder, name);
        var lines = new List<string>();
        using var log = new Log { KeepInMemory = false };
        log.Written += e => lines.Add(e.Message);
        var options = new HostOptions { Headless = true, Bots = 2, Seed = 5, AtSeconds = 150, KeyScript = keys, RecordPath = file };
        Assert.Equal(0, HeadlessRunner.Run(options, log, CancellationToken.None));
        var records = new List<string>();
        for (var k = 1; File.Exists(MatchRecordFiles.PathFor(file, k)); k++) records.Add(File.ReadAllText(MatchRecordFiles.PathFor(file, k)));
        return (records, lines);
    }
}
