using MarbleMischief.Desktop.Store;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Diagnostics;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// The shared screen's window: its session store (its own, or the one at <c>--store</c>) and
/// the game's scenes from the main menu, or from a level scene.
/// </summary>
public sealed class ScreenWindow(HostOptions options, Log log) : EngineWindow(options, log)
{
    private StoreHosting? _store;
    private IDisposable? _standIns;
    private IDisposable? _record;
    private Simulation.Replay.LiveReplay? _replay;

    // A round played again is time on screen that the match's clock does not count.
    protected override double ShownSeconds(GameEngine engine) => engine.Clock.Time + (_replay?.Seconds ?? 0);

    // The window's own keys (fullscreen, volume) work during a replay too.
    protected override GameEngine FrameEngine(GameEngine engine) => _replay?.Engine ?? engine;

    protected override bool Open(GameEngine engine)
    {
        // A screenshot is a picture of a frame: it stays on the in-process store and binds no port.
        if (!TakesScreenshot)
        {
            _store = StoreHosting.TryStart(engine, Options.Store, Options.StoreUrls, out var problem, Options.SettingsPath, loaded: Options.ScreenSettings);
            if (_store is null)
            {
                Log.Error(problem!);
                ExitCode = 3;
                return false;
            }
        }
        _standIns = ScreenServices.Add(engine, _store, Options);
        var record = MatchRecordFiles.Start(engine, Options.RecordPath, Log);
        _record = record;
        _replay = Simulation.Replay.LiveReplay.Attach(engine, record);
        // The host at the window reads the match's news on the console: its code, each level, the winner.
        if (!TakesScreenshot) _ = new ScreenPilot(engine, newMatch: null, playAgain: false, line =>
        {
            if (line.StartsWith("session code ", StringComparison.Ordinal) || line.StartsWith("no session", StringComparison.Ordinal)
                || line.StartsWith("match with seats ", StringComparison.Ordinal) || line.StartsWith("level ", StringComparison.Ordinal)
                || line.StartsWith("won by ", StringComparison.Ordinal))
                Log.Info(line);
        });
        if (Options.Scene is { } name) PictureScenes.Open(engine, name);
        else SceneCatalog.Open(engine, Options.Level);
        return true;
    }

    protected override void Close()
    {
        // Closed mid-replay, the match takes its own state back before its record ends and its phones hear of it.
        _replay?.Stop();
        // A match under way as the window closes keeps what it played.
        _record?.Dispose();
        // A picture's store is inside it and has no phones to tell.
        if (_store is not null) ClosingNews.Tell(Log);
        // The stand-ins are clients of the store: they go first.
        _standIns?.Dispose();
        _store?.Dispose();
    }
}
