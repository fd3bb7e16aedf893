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
        var engine = NewEngine(options, log);
        string? problem = null;
        using var store = options.StandInsInside ? null : StoreHosting.TryStart(engine, options.Store, options.StoreUrls, out problem, options.SettingsPath);
        if (store is null && !options.StandInsInside)
        {
            log.Error(problem!);
            return 3;
        }
        using var standIns = ScreenServices.Add(engine, store, options);
        if (options.Scene is { } name) PictureScenes.Open(engine, name);
        else SceneCatalog.Open(engine, options.Level);
        Play(engine, options, log, cancel);
        return 0;
    }

    /// <summary>An engine on the simulated clock whose sounds are only noted.</summary>
    public static GameEngine NewEngine(HostOptions options, Log log)
    {
        var engine = new GameEngine(new SimulatedClock(), options.Seed, log);
        engine.Services.Set<IAudioBackend>(new RecordingAudioBackend(() => engine.Clock.Time));
        return engine;
    }

    /// <summary>Steps the engine for <see cref="HostOptions.AtSeconds"/> of game time at full speed, or in pace until cancelled.</summary>
    public static void Play(GameEngine engine, HostOptions options, Log log, CancellationToken cancel)
    {
        if (options.AtSeconds is { } seconds)
        {
            engine.RunFor(seconds);
            log.Info($"ran {engine.Clock.FrameCount} frames to {engine.Clock.Time:0.###} s headless");
            return;
        }
        var started = Stopwatch.GetTimestamp();
        while (!cancel.IsCancellationRequested)
        {
            engine.Step();
            var due = TimeSpan.FromSeconds(engine.Clock.Time / options.TimeScale) - Stopwatch.GetElapsedTime(started);
            if (due > TimeSpan.Zero) cancel.WaitHandle.WaitOne(due);
        }
    }
}
