using System.Globalization;
using System.Diagnostics;
using MarbleMischief.Desktop.Store;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// A host without a window, on the simulated clock: with a duration it runs that much game time
/// as fast as it can and stops; without one it keeps the fixed step in pace with the wall clock
/// (times the time scale) until interrupted, so screen and phones can play against each other.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>The shared screen, headless.</summary>
    public static int Run(HostOptions options, Log log, CancellationToken cancel)
    {
        // A headless match's key script is the host's hands, waiting for the match where it says so.
        var keys = (options.NewMatch is not null || options.StandInsInside) && options.KeyScript is { } script ? new HostKeys(script) : null;
        var engine = NewEngine(options, log, keys);
        string? problem = null;
        using var store = options.StandInsInside ? null : StoreHosting.TryStart(engine, options.Store, options.StoreUrls, out problem, options.SettingsPath, loaded: options.ScreenSettings);
        if (store is null && !options.StandInsInside)
        {
            log.Error(problem!);
            return 3;
        }
        using var standIns = ScreenServices.Add(engine, store, options);
        // Disposed before the store: a match under way as the run stops keeps its record.
        using var record = MatchRecordFiles.Start(engine, options.RecordPath, log);
        var replays = Simulation.Replay.LiveReplay.Attach(engine, record);
        // What the match does goes to standard output, one plain line each, for whoever runs the screen.
        var pilot = new ScreenPilot(engine, options.NewMatch, options.PlayAgain, Say);
        // A couch seat's send, as a phone prints its own: "couch 3 sent 12 4 13".
        MarbleMischief.Couch.CouchSeats.For(engine).Sent += (seat, marbles) =>
            Say($"couch {seat.ToString(CultureInfo.InvariantCulture)} sent {string.Join(' ', marbles.Select(m => m.ToString(CultureInfo.InvariantCulture)))}");
        keys?.Attach(engine, pilot, replays);
        if (options.Scene is { } name) PictureScenes.Open(engine, name);
        else SceneCatalog.Open(engine, options.Level);
        Play(engine, options, log, cancel);
        replays.Stop();
        if (store is not null) ClosingNews.Tell(log);
        return 0;
    }

    private static void Say(string line) => Console.Out.WriteLine(line);

    /// <summary>An engine on the simulated clock whose sounds are only noted.</summary>
    public static GameEngine NewEngine(HostOptions options, Log log, Engine.Input.IInputSource? input = null)
    {
        var engine = new GameEngine(new SimulatedClock(), options.Seed, log, input);
        engine.Services.Set<IAudioBackend>(new RecordingAudioBackend(() => engine.Clock.Time));
        return engine;
    }

    /// <summary>
    /// Steps the engine for <see cref="HostOptions.AtSeconds"/> of game time at full speed, or in pace
    /// until cancelled. A <paramref name="paced"/> host talks to others (a phone to its screen), so
    /// its run of <see cref="HostOptions.AtSeconds"/> keeps pace too, as does a run given a time scale.
    /// </summary>
    public static void Play(GameEngine engine, HostOptions options, Log log, CancellationToken cancel, bool paced = false)
    {
        if (options.AtSeconds is { } seconds && !paced && !options.PacedRun)
        {
            engine.RunFor(seconds);
            log.Info($"ran {engine.Clock.FrameCount} frames to {engine.Clock.Time:0.###} s headless");
            return;
        }
        var report = FrameStepReport.FromEnvironment(log);
        var started = Stopwatch.GetTimestamp();
        while (!cancel.IsCancellationRequested && !(engine.Clock.Time >= options.AtSeconds))
        {
            var step = Stopwatch.GetTimestamp();
            engine.Step();
            report?.Add(step);
            var due = TimeSpan.FromSeconds(engine.Clock.Time / options.TimeScale) - Stopwatch.GetElapsedTime(started);
            if (due > TimeSpan.Zero) cancel.WaitHandle.WaitOne(due);
        }
        if (options.AtSeconds is not null) log.Info($"ran {engine.Clock.FrameCount} frames to {engine.Clock.Time:0.###} s headless");
    }
}
