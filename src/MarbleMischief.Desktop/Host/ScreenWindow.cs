using MarbleMischief.Desktop.Store;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;
using Microsoft.Xna.Framework;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// The shared screen's window. The first MonoGame update after each draw steps the engine one
/// frame (see <see cref="FrameGate"/>); the engine's draw phase (graph locked) builds the frame's
/// draw list, which the MonoGame draw then renders. MonoGame only paces the window at 60 Hz: the
/// game's time is <see cref="RealClock"/> alone, and MonoGame's fixed-step game time is never read.
/// With a screenshot asked for, the engine runs on the simulated clock up to that game time,
/// the frame is written as a PNG, and the window closes.
/// </summary>
public sealed class ScreenWindow : Game
{
    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DrawListBuilder _builder = new();
    private readonly DrawList _list = new();
    private readonly Log _log;
    private GameEngine? _engine;
    private SceneRenderer? _renderer;
    private FontLibrary? _fonts;
    private IAudioBackend? _audio;
    private MonoGameInput? _input;
    private bool _resizing;
    private StoreHosting? _store;
    private readonly FrameGate _gate = new();

    public ScreenWindow(HostOptions options, Log log)
    {
        _options = options;
        _log = log;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            IsFullScreen = options.Fullscreen && options.ScreenshotPath is null,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        IsMouseVisible = true;
        _builder.DevelopmentView = options.DevelopmentView;
    }

    /// <summary>The exit code for the command: non-zero when the screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        Window.Title = "Marble Mischief";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnResize();
        if (_graphics.IsFullScreen)
        {
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.ApplyChanges();
        }
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _fonts = new FontLibrary();
        _renderer = new SceneRenderer(GraphicsDevice, _fonts);
        _audio = MonoGameAudioBackend.Create(_log);
        _ = MarbleMischief.Art.GameSounds.WarmUp();
        var screenshot = _options.ScreenshotPath is not null;
        FrameClock clock = screenshot ? new SimulatedClock() : new RealClock { Scale = _options.TimeScale };
        // A screenshot is the same frame on every machine: no input reaches it but its key script.
        _input = screenshot ? null : new MonoGameInput(Window) { IsActive = () => IsActive };
        var scripted = screenshot && _options.KeyScript is { } keys ? ScriptedInput.Parse(keys) : null;
        _engine = new GameEngine(clock, _options.Seed, _log, (IInputSource?)scripted ?? _input);
        _engine.Services.Set(_audio);
        _engine.Services.Set<ITextMeasurer>(_fonts);
        UpdateScreenSize();
        // A screenshot is a picture of a frame: it stays on the in-process store and binds no port.
        if (!screenshot)
        {
            _store = StoreHosting.TryStart(_engine, _options.Store, _options.StoreUrls, out var problem);
            if (_store is null)
            {
                _log.Error(problem!);
                _engine = null;
                ExitCode = 3;
                Exit();
                return;
            }
        }
        ScreenServices.Add(_engine, _store, _options);
        _engine.Draw = scene => _builder.Build(scene, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight, _list);
        if (_options.Scene is { } name) PictureScenes.Open(_engine, name);
        else SceneCatalog.Open(_engine, _options.Level);
    }

    private volatile bool _exitRequested;

    /// <summary>Asks the window to close at its next update; safe from any thread.</summary>
    public void RequestExit() => _exitRequested = true;

    protected override void Update(GameTime gameTime)
    {
        if (_exitRequested)
        {
            Exit();
            return;
        }
        if (_engine is null) return;
        if (_options.ScreenshotPath is { } path)
        {
            TakeScreenshot(path);
            Exit();
            return;
        }
        if (_gate.Update()) _engine.Step();
        base.Update(gameTime);
    }

    private void TakeScreenshot(string path)
    {
        var engine = _engine!;
        // Frames are stamped with the time at their start, so the last frame run is the one at that time;
        // a screenshot at 0 still runs (and draws) the first frame.
        var at = _options.AtSeconds ?? 0;
        if (at > 0) engine.RunFor(at);
        else engine.Step();
        var pp = GraphicsDevice.PresentationParameters;
        try
        {
            _renderer!.SavePng(_list, pp.BackBufferWidth, pp.BackBufferHeight, path);
            _log.Info($"screenshot at {engine.Clock.Time:0.###} s written to {path}");
        }
        catch (IOException e)
        {
            _log.Error($"screenshot not written to {path}: {e.Message}");
            ExitCode = 1;
        }
        catch (UnauthorizedAccessException e)
        {
            _log.Error($"screenshot not written to {path}: {e.Message}");
            ExitCode = 1;
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer is null || _options.ScreenshotPath is not null) return;
        _gate.Drawn();
        _renderer.Render(_list);
        base.Draw(gameTime);
    }

    private void OnResize()
    {
        if (_resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
        UpdateScreenSize();
    }

    private void UpdateScreenSize()
    {
        if (_engine is null) return;
        var screen = ScreenSize.For(_engine);
        screen.Width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        screen.Height = GraphicsDevice.PresentationParameters.BackBufferHeight;
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        _fonts?.Dispose();
        (_audio as IDisposable)?.Dispose();
        _input?.Dispose();
        _store?.Dispose();
        base.UnloadContent();
    }
}
