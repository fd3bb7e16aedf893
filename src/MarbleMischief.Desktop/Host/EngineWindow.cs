using MarbleMischief.Engine;
using MarbleMischief.Engine.Audio;
using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;
using Microsoft.Xna.Framework;

namespace MarbleMischief.Desktop.Host;

/// <summary>
/// A window that runs one engine. The first MonoGame update after each draw steps the engine one
/// frame (see <see cref="FrameGate"/>); the engine's draw phase (graph locked) builds the frame's
/// draw list, which the MonoGame draw then renders. MonoGame only paces the window at 60 Hz: the
/// game's time is <see cref="RealClock"/> alone, and MonoGame's fixed-step game time is never read.
/// With a screenshot asked for, the engine runs on the simulated clock up to that game time,
/// the frame is written as a PNG, and the window closes. What the engine plays is the
/// subclass's: the shared screen and the phone open their own scenes on it.
/// </summary>
public abstract class EngineWindow : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly DrawListBuilder _builder = new();
    private readonly DrawList _list = new();
    private GameEngine? _engine;
    private SceneRenderer? _renderer;
    private FontLibrary? _fonts;
    private IAudioBackend? _audio;
    private MonoGameInput? _input;
    private bool _resizing;
    private volatile bool _exitRequested;
    private readonly WindowControls _controls;
    private (int Width, int Height) _windowedSize;
    private bool _fullscreen;

    // Before MonoGame's own first look for them, which the base constructor makes.
    static EngineWindow() => BundledNatives.Load();

    protected EngineWindow(HostOptions options, Log log)
    {
        Options = options;
        Log = log;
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

    protected HostOptions Options { get; }

    protected Log Log { get; }

    protected bool TakesScreenshot => Options.ScreenshotPath is not null;

    /// <summary>The exit code for the command: non-zero when the window could not do its work.</summary>
    public int ExitCode { get; protected set; }

    /// <summary>
    /// Sets the engine up and opens its first scene; false (with <see cref="ExitCode"/> set and
    /// the reason logged) closes the window at once.
    /// </summary>
    protected abstract bool Open(GameEngine engine);

    /// <summary>Releases what <see cref="Open"/> took, as the window closes.</summary>
    protected virtual void Close() { }

    protected override void Initialize()
    {
        Window.Title = Options.Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnResize();
        if (!TakesScreenshot) SdlWindowIcon.TrySet(Window.Handle, MarbleMischief.Art.WindowIcon.Paint());
        if (Options.Fullscreen && !TakesScreenshot) SetFullscreen(true);
        base.Initialize();
    }

    protected override void LoadContent()
    {
        _fonts = new FontLibrary();
        _renderer = new SceneRenderer(GraphicsDevice, _fonts);
        _audio = MonoGameAudioBackend.Create(Log);
        (_audio as MonoGameAudioBackend)?.SetMasterVolume(_controls.Effective);
        _ = MarbleMischief.Art.GameSounds.WarmUp();
        FrameClock clock = TakesScreenshot ? new SimulatedClock() : new RealClock(Options.TimeScale);
        // A screenshot is the same frame on every machine: no input reaches it but its key script.
        _input = TakesScreenshot ? null : new MonoGameInput(Window) { IsActive = () => IsActive };
        var scripted = TakesScreenshot && Options.KeyScript is { } keys ? ScriptedInput.Parse(keys) : null;
        var engine = new GameEngine(clock, Options.Seed, Log, (IInputSource?)scripted ?? _input);
        engine.Services.Set(_audio);
        engine.Services.Set<ITextMeasurer>(_fonts);
        _engine = engine;
        UpdateScreenSize();
        engine.Draw = scene =>
        {
            var pp = GraphicsDevice.PresentationParameters;
            _builder.Build(scene, pp.BackBufferWidth, pp.BackBufferHeight, _list);
            WindowOverlay.Append(_list, _controls, scene.Engine.Clock.Time, pp.BackBufferWidth, pp.BackBufferHeight, _fonts, BuiltinSprites.For(scene.Engine).White);
        };
        if (!Open(engine))
        {
            _engine = null;
            Exit();
        }
    }

    private readonly FrameGate _gate = new();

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
        if (Options.ScreenshotPath is { } path)
        {
            TakeScreenshot(path);
            Exit();
            return;
        }
        if (_gate.Update())
        {
            _engine.Step();
            ReadWindowKeys();
        }
        base.Update(gameTime);
    }

    // After the frame, so its volume note is drawn from the next frame on.
    private void ReadWindowKeys()
    {
        var shown = FrameEngine(_engine!);
        var asked = _controls.Read(shown.Input.GetKeyDown, _input?.TakeAltEnter() ?? false, shown.Clock.Time);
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
        Log.Info($"window {pp.BackBufferWidth}x{pp.BackBufferHeight}{(on ? " fullscreen" : "")}");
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
        if (Options.Settings is not { } store) return;
        if (!_fullscreen) _windowedSize = CurrentSize();
        store.Save(new WindowSettings
        {
            Width = _windowedSize.Width,
            Height = _windowedSize.Height,
            Fullscreen = _fullscreen,
            Volume = _controls.Volume,
            Muted = _controls.Muted,
        }, Log);
    }


    /// <summary>The engine whose frame was just run and drawn: this one unless the subclass gave the frame to another.</summary>
    protected virtual GameEngine FrameEngine(GameEngine engine) => engine;

    /// <summary>The time on screen, which a screenshot's <c>--at</c> counts: the engine's clock unless the subclass shows more.</summary>
    protected virtual double ShownSeconds(GameEngine engine) => engine.Clock.Time;

    private void TakeScreenshot(string path)
    {
        var engine = _engine!;
        // Frames are stamped with the time at their start, so the last frame run is the one at that time;
        // a screenshot at 0 still runs (and draws) the first frame.
        var at = Options.AtSeconds ?? 0;
        if (at > 0)
            while (ShownSeconds(engine) < FrameClock.ToTicks(at) / (double)FrameClock.TicksPerSecond) engine.Step();
        else engine.Step();
        var pp = GraphicsDevice.PresentationParameters;
        try
        {
            _renderer!.SavePng(_list, pp.BackBufferWidth, pp.BackBufferHeight, path);
            Log.Info($"screenshot at {engine.Clock.Time:0.###} s written to {path}");
        }
        catch (IOException e)
        {
            Log.Error($"screenshot not written to {path}: {e.Message}");
            ExitCode = 1;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"screenshot not written to {path}: {e.Message}");
            ExitCode = 1;
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer is null || TakesScreenshot) return;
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
        Close();
        base.UnloadContent();
    }
}
