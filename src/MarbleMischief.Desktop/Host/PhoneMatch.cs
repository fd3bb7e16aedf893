using System.Diagnostics;
using System.Globalization;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Desktop.Commands;
using MarbleMischief.Desktop.Store;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Round;
using MarbleMischief.Simulation;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// A whole match the way it is played, for a run without people: the shared screen headless on
/// its paced clock, and one headless phone process per seat (this same program), each a client of
/// the session server of its own. The screen opens a new match, the phones join by its code, and
/// the match plays from the hands the phones deal until someone wins, the round limit, or a stall.
/// </summary>
public sealed class PhoneMatch(Uri store, IReadOnlyList<int> seats, double timeScale, int? roundLimit, ulong? seed = null)
{
    /// <summary>Game seconds without a round starting (or the session opening) before the run is called stalled.</summary>
    public const double StallSeconds = 300;

    private readonly List<(int Seat, Process Process, Task<string> Output)> _phones = [];

    /// <summary>The screen's record of the match, the trace <c>simulate --trace</c> writes, once <see cref="Run"/> has ended.</summary>
    public byte[]? Record { get; private set; }

    public MatchSummary Run(Log log, CancellationToken cancel)
    {
        var folder = Directory.CreateTempSubdirectory("mischief-phones-").FullName;
        try
        {
            return Play(log, folder, cancel);
        }
        finally
        {
            StopPhones();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A phone's file still open as it exits: the folder is the system's to clear.
            }
        }
    }

    private MatchSummary Play(Log log, string folder, CancellationToken cancel)
    {
        var options = new HostOptions { Headless = true, Store = store, TimeScale = timeScale, Seed = seed ?? (ulong)Random.Shared.NextInt64() };
        var engine = HeadlessRunner.NewEngine(options, log);
        // Its own settings file, so a run leaves nothing in the user's configuration.
        using var hosting = StoreHosting.TryStart(engine, store, StoreHosting.DefaultListenUrl, out var problem, Path.Combine(folder, "screen.json"))
            ?? throw UserError.Environment(problem!);
        using var standIns = ScreenServices.Add(engine, hosting, options);
        var recorder = new MatchRecorder(engine);
        recorder.MatchEnded += (_, bytes) => Record ??= bytes;
        // Its lines are for a screen run on its own; here the summary says how the match went.
        var pilot = new ScreenPilot(engine, seats.Count, playAgain: false, static _ => { });
        pilot.SessionOpened += code =>
        {
            foreach (var seat in seats) StartPhone(seat, code, folder);
        };
        SceneCatalog.Open(engine);

        var started = Stopwatch.GetTimestamp();
        var lastProgress = 0.0;
        var lastRounds = -1;
        string? stalled = null;
        while (!cancel.IsCancellationRequested)
        {
            engine.Step();
            if (pilot.MatchesWon > 0) break;
            if (roundLimit is { } limit && pilot.Rounds >= limit && engine.ActiveScene.FindObjectOfType<TurnManager>() is not { RoundIsPlaying: true }) break;
            if (pilot.Rounds != lastRounds)
            {
                lastRounds = pilot.Rounds;
                lastProgress = engine.Clock.Time;
            }
            if (engine.Clock.Time - lastProgress > StallSeconds)
            {
                stalled = pilot.Rounds == 0 && _phones.Count == 0
                    ? $"the session did not open within {StallSeconds} simulated seconds"
                    : $"no round started within {StallSeconds} simulated seconds";
                break;
            }
            if (_phones.FirstOrDefault(p => p.Process.HasExited) is { Process: not null } gone)
            {
                stalled = $"the phone of seat {gone.Seat} ended (exit {gone.Process.ExitCode}): {LastLine(gone.Output)}";
                break;
            }
            var due = TimeSpan.FromSeconds(engine.Clock.Time / timeScale) - Stopwatch.GetElapsedTime(started);
            if (due > TimeSpan.Zero) cancel.WaitHandle.WaitOne(due);
        }
        if (cancel.IsCancellationRequested) stalled = "stopped before the match was won";
        // A match cut short (a round limit, a stall, a stop) ends its record where it got to.
        recorder.Dispose();
        var winner = pilot.MatchesWon > 0 ? pilot.Winner : (int?)null;
        return new MatchSummary(winner, pilot.Rounds, pilot.Levels, MatchSimulator.CurrentScores(), engine.Clock.Time, stalled is not null, stalled);
    }

    private void StartPhone(int seat, int code, string folder)
    {
        string[] arguments =
        [
            "phone", "--headless", "--store", store.AbsoluteUri, "--code", code.ToString(CultureInfo.InvariantCulture),
            "--seat", seat.ToString(CultureInfo.InvariantCulture), "--settings", Path.Combine(folder, $"phone-{seat}.json"),
            "--time-scale", timeScale.ToString(CultureInfo.InvariantCulture),
        ];
        var info = WorkerLaunch.OfThisProgram().Plain(arguments);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        var process = Process.Start(info) ?? throw new InvalidOperationException($"the phone of seat {seat} did not start");
        var output = Task.Run(async () =>
        {
            var last = "";
            // The last thing a phone said tells why it ended, if it ends before the match does.
            while (await process.StandardOutput.ReadLineAsync() is { } line) last = line;
            return last;
        });
        _ = process.StandardError.ReadToEndAsync();
        _phones.Add((seat, process, output));
    }

    private static string LastLine(Task<string> output) => output.IsCompleted ? output.Result : "";

    private void StopPhones()
    {
        foreach (var (_, process, _) in _phones)
        {
            try
            {
                if (!process.HasExited) process.Kill();
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // It had gone already.
            }
            process.Dispose();
        }
        _phones.Clear();
    }
}
