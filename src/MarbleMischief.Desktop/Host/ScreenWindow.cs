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
/// The shared screen's window. Each MonoGame update steps the engine one frame; the engine's
/// draw phase (graph locked) builds the frame's draw list, which the MonoGame draw then renders.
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
    private readonly WindowControls _controls;
    private (int Width, int Height) _windowedSize;
    private bool _fullscreen;

    public ScreenWindow(HostOptions options, Log log)
    {
        _options = options;
        _log = log;
        _controls = new WindowControls(options.Volume, options.Muted);
        _windowedSize = (options.Width, options.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            // Opened as a window of its size; fullscreen comes once the window is there.
            IsFullScreen = false,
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
        if (_options.ScreenshotPath is null) SdlWindowIcon.TrySet(Window.Handle, MarbleMischief.Art.WindowIcon.Paint());
        if (_options.Fullscreen && _options.ScreenshotPath is null) SetFullscreen(true);
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _fonts = new FontLibrary();
        _renderer = new SceneRenderer(GraphicsDevice, _fonts);
        _audio = MonoGameAudioBackend.Create(_log);
        (_audio as MonoGameAudioBackend)?.SetMasterVolume(_controls.Effective);
        _ = MarbleMischief.Art.GameSounds.WarmUp();
        var screenshot = _options.ScreenshotPath is not null;
        FrameClock clock = screenshot ? new SimulatedClock() : new RealClock();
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
            foreach (var address in _store.ListeningOn) _log.Info($"Phones join at {address}");
        }
        _engine.Draw = scene =>
        {
            var pp = GraphicsDevice.PresentationParameters;
            _builder.Build(scene, pp.BackBufferWidth, pp.BackBufferHeight, _list);
            WindowOverlay.Append(_list, _controls, scene.Engine.Clock.Time, pp.BackBufferWidth, pp.BackBufferHeight, _fonts, BuiltinSprites.For(scene.Engine).White);
        };
        SceneCatalog.Open(_engine, _options.Level);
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
        _engine.Step();
        ReadWindowKeys();
        base.Update(gameTime);
    }

    // After the frame, so its volume note is drawn from the next frame on.
    private void ReadWindowKeys()
    {
        var input = _engine!.Input;
        var asked = _controls.Read(input.GetKeyDown, _input?.TakeAltEnter() ?? false, _engine.Clock.Time);
        if (asked.HasFlag(WindowRequest.ToggleFullscreen)) SetFullscreen(!_fullscreen);
        if (asked.HasFlag(WindowRequest.VolumeChanged)) (_audio as MonoGameAudioBackend)?.SetMasterVolume(_controls.Effective);
        if (asked != WindowRequest.None) SaveSettings();
    }

    /// <summary>
    /// Fullscreen is a borderless window at the desktop's own resolution (no change of video
    /// mode); leaving it gives back the window's last size.
    /// </summary>
    private void SetFullscreen(bool on)
    {
        _resizing = true;
        try
        {
            if (on)
            {
                if (!_fullscreen) _windowedSize = CurrentSize();
                var (w, h) = DesktopSize();
                // First a bare window over the whole desktop, which is all there is without a
                // window manager (the fullscreen request alone would leave the window at its old
                // size); then the request itself, which a window manager honours.
                _graphics.IsFullScreen = false;
                Window.IsBorderless = true;
                _graphics.PreferredBackBufferWidth = w;
                _graphics.PreferredBackBufferHeight = h;
                _graphics.ApplyChanges();
                Window.Position = Point.Zero;
                _graphics.HardwareModeSwitch = false;
                _graphics.IsFullScreen = true;
                _graphics.ApplyChanges();
            }
            else
            {
                _graphics.IsFullScreen = false;
                Window.IsBorderless = false;
                _graphics.PreferredBackBufferWidth = _windowedSize.Width;
                _graphics.PreferredBackBufferHeight = _windowedSize.Height;
                _graphics.ApplyChanges();
                var (w, h) = DesktopSize();
                Window.Position = new Point(Math.Max(0, (w - _windowedSize.Width) / 2), Math.Max(0, (h - _windowedSize.Height) / 2));
            }
            _fullscreen = on;
        }
        finally
        {
            _resizing = false;
        }
        UpdateScreenSize();
        var pp = GraphicsDevice.PresentationParameters;
        _log.Info($"window {pp.BackBufferWidth}x{pp.BackBufferHeight}{(on ? " fullscreen" : "")}");
    }

    private (int Width, int Height) CurrentSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return (pp.BackBufferWidth, pp.BackBufferHeight);
    }

    // The desktop's own size, read from the display the window is on.
    private (int Width, int Height) DesktopSize()
    {
        var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
        return (mode.Width, mode.Height);
    }

    private void SaveSettings()
    {
        if (_options.Settings is not { } store) return;
        if (!_fullscreen) _windowedSize = CurrentSize();
        var kept = new ScreenSettings
        {
            Width = _windowedSize.Width,
            Height = _windowedSize.Height,
            Fullscreen = _fullscreen,
            Volume = _controls.Volume,
            Muted = _controls.Muted,
        };
        if (!store.Save(kept)) _log.Info("the screen's settings could not be kept");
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
        if (!_fullscreen) _windowedSize = CurrentSize();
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
        if (_engine is not null) SaveSettings();
        _renderer?.Dispose();
        _fonts?.Dispose();
        (_audio as IDisposable)?.Dispose();
        _input?.Dispose();
        _store?.Dispose();
        base.UnloadContent();
    }
}
