using System.Diagnostics;
using MarbleMischief.Desktop.Store;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// The shared screen without a window, on the simulated clock: with a duration it runs that
/// much game time as fast as it can and stops; without one it keeps the fixed step in pace
/// with the wall clock (sped up by the time scale) until interrupted, so phones can play against it.
/// </summary>
public static class HeadlessRunner
{
    public static int Run(HostOptions options, Log log, CancellationToken cancel)
    {
        var clock = new SimulatedClock();
        var engine = new GameEngine(clock, options.Seed, log);
        engine.Services.Set<IAudioBackend>(new RecordingAudioBackend(() => engine.Clock.Time));
        using var store = StoreHosting.TryStart(engine, options.Store, options.StoreUrls, out var problem);
        if (store is null)
        {
            log.Error(problem!);
            return 3;
        }
        ScreenServices.Add(engine, store, options);
        if (options.Scene is { } name) PictureScenes.Open(engine, name);
        else SceneCatalog.Open(engine, options.Level);
        if (options.AtSeconds is { } seconds)
        {
            engine.RunFor(seconds);
            log.Info($"ran {engine.Clock.FrameCount} frames to {engine.Clock.Time:0.###} s headless");
            return 0;
        }
        var started = Stopwatch.GetTimestamp();
        while (!cancel.IsCancellationRequested)
        {
            engine.Step();
            var due = TimeSpan.FromSeconds(engine.Clock.Time / options.TimeScale) - Stopwatch.GetElapsedTime(started);
            if (due > TimeSpan.Zero) cancel.WaitHandle.WaitOne(due);
        }
        return 0;
    }
}
