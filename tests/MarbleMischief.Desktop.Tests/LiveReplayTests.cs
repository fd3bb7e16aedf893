using MarbleMischief.Desktop.Host;
using MarbleMischief.Characters;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Round;
using MarbleMischief.Scenes;
using MarbleMischief.Art;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Presentation;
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

    // The keys of a replay, a frame each once it has begun: a frame, Right twice, Left, Space (and
    // the frame that shows it held), two frames held, Escape.
    [Fact]
    public void RightAndLeftStepASlotSpaceHoldsTheReplaysClockAndEscapeGivesTheMatchItsStateBack()
    {
        var (engine, replays, log) = Screen("wait round\nwait round\nwait round\nP\n\nDown\nEnter\n\nRight\nRight\nLeft\nSpace\n\n\n\nEscape\n", 1920, 1080);
        try
        {
            Assert.True(engine.RunUntil(() => replays.Engine is not null, 60 * 200), "no round was replayed");
            var live = engine.ActiveScene;
            var match = engine.Clock.Time;
            var director = replays.Director!;
            Assert.Equal(0, director.SlotsEnded);
            Assert.DoesNotContain(TurnManager.players, p => p.Scene == live);

            engine.Step();
            Assert.Equal(1, director.SlotsEnded);
            engine.Step();
            Assert.Equal(2, director.SlotsEnded);
            // Back: the round is played again from its board up to the end of the slot before.
            engine.Step();
            Assert.Equal(1, director.SlotsEnded);
            engine.Step();
            Assert.True(director.Held);
            var held = replays.Engine!.Clock.Time;
            for (var i = 0; i < 2; i++) engine.Step();
            Assert.Equal(held, replays.Engine.Clock.Time);
            Assert.Equal(1, director.SlotsEnded);

            engine.Step();
            Assert.False(replays.Playing);
            Assert.Equal(1, replays.Played);
            Assert.Equal(match, engine.Clock.Time);
            Assert.Same(live, engine.ActiveScene);
            Assert.Equal(live.FindObjectsOfType<PlayerProperties>().Select(p => p.playerID), TurnManager.players.Select(p => p.playerID));
            Assert.All(TurnManager.players, p => Assert.Same(live, p.Scene));
            Assert.True(TurnManager.isPaused);
            // Slot 1 was checked twice, slot 2 once; every one ended on its recorded board.
            Assert.Equal(3, log.Count(l => l.StartsWith("slot ", StringComparison.Ordinal) && l.EndsWith(" ends on the recorded board", StringComparison.Ordinal)));
            Assert.DoesNotContain(log, l => l.StartsWith("slot 3 ", StringComparison.Ordinal));
        }
        finally
        {
            MatchState.Reset();
        }
    }

    // The screen of a headless run with two stand-ins, as the runner makes it, its host keys given.
    private static (GameEngine Engine, LiveReplay Replays, List<string> Log) Screen(string keyScript, int width, int height)
    {
        MatchState.Reset();
        var options = new HostOptions { Headless = true, Bots = 2, Seed = 5, AtSeconds = 150 };
        var lines = new List<string>();
        var log = new Log { KeepInMemory = false };
        log.Written += e => lines.Add(e.Message);
        var keys = new HostKeys(keyScript);
        var engine = HeadlessRunner.NewEngine(options, log, keys);
        (ScreenSize.For(engine).Width, ScreenSize.For(engine).Height) = (width, height);
        _ = ScreenServices.Add(engine, null, options);
        var replays = LiveReplay.Attach(engine, MatchRecordFiles.Start(engine, null, log));
        keys.Attach(engine, new ScreenPilot(engine, null, false, lines.Add), replays);
        SceneCatalog.Open(engine);
        return (engine, replays, lines);
    }

    // Mid-slot of the round played again from the pause menu, the frame as it is drawn.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheRoundReplayedFromThePauseIsMarkedEveryTextReadableAndEverySeatShownByEmblemAndNumber(int width, int height)
    {
        var (engine, replays, log) = Screen("wait round\nwait round\nwait round\nwait round\nP\n\nDown\nEnter\n", width, height);
        try
        {
            Assert.True(engine.RunUntil(() => replays.Engine is not null, 60 * 200), "no round was replayed");
            // The match stands still, but its phones still hear the screen's heartbeat.
            var code = log.Single(l => l.StartsWith("session code ", StringComparison.Ordinal))["session code ".Length..];
            var session = ((Engine.Store.InProcessRealtimeStore)engine.Services.Get<Engine.Store.IRealtimeStore>()!).Hub;
            int Beats() => session.ChildrenOf(["game session", code]).Count(c => c.RawJson.Contains("\"heartbeat\"", StringComparison.Ordinal));
            var before = Beats();
            Assert.True(engine.RunUntil(() => replays.Director is { SlotsEnded: 1 }, 60 * 200), "the replay ended no slot");
            for (var i = 0; i < 30; i++) engine.Step();
            Assert.True(Beats() >= before + (int)(replays.Seconds / Session.HeartbeatMessage.Seconds), $"{Beats() - before} heartbeats in {replays.Seconds:0.#} s of replay");

            var list = new DrawListBuilder().Build(replays.Engine!.ActiveScene, width, height);
            var texts = list.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
            Assert.Contains(texts, t => t.Text == RoundReplayer.MarkText);
            Assert.Empty(texts.Where(t => t.FontSize < height / 30f).Select(t => $"\"{t.Text}\" at {t.FontSize} px"));
            var icons = RoundArt.For(replays.Engine).PlayerIcons;
            foreach (var seat in new[] { 1, 2 })
            {
                // The seat's badge: its emblem with its number painted in, as in the HUD.
                var emblem = icons[seat - 1];
                Assert.Contains(list.Commands, c => c.Kind == DrawKind.Sprite && c.Texture == emblem.Texture && c.SourceX == emblem.X && c.SourceY == emblem.Y);
                Assert.Contains(texts, t => t.Text == Captions.ColourName(seat));
            }
        }
        finally
        {
            MatchState.Reset();
        }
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
