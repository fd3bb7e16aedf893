using System.Diagnostics;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;
using MarbleMischief.Desktop.Host;
using Microsoft.Xna.Framework;

namespace MarbleMischief.Desktop.Bench;

/// <summary>The figures of a frame bench: the full scene's draw calls and frame cost against the empty scene's.</summary>
/// The ratio is the median over pairs of neighbouring blocks (an empty block, then a full one)
/// of their medians' ratio: a machine whose load comes and goes moves both of a pair alike.
internal readonly record struct FrameBenchFigures(int Width, int Height, long DrawCalls, double FrameMicros, double EmptyFrameMicros, double EngineStepMicros, double FrameCostRatio, int FramesMeasured);

/// <summary>
/// Runs an empty scene and a full scene in alternating blocks, flat out (no vertical sync,
/// no fixed step), and times each whole frame (engine step with its draw list, rendering and
/// presenting) from one update to the next; the engine step of a full frame is also timed alone.
/// The first frames after each switch are not counted: they load the scene, upload textures and
/// rasterise glyphs.
/// </summary>
internal sealed class FrameBenchWindow : Game
{
    private const int Blocks = 6;
    private const int FramesPerBlock = 90;
    private const int Settle = 15;

    private readonly GraphicsDeviceManager _graphics;
    private readonly DrawListBuilder _builder = new();
    private readonly DrawList _list = new();
    private readonly List<double> _empty = [];
    private readonly List<double> _full = [];
    private readonly List<long> _drawCalls = [];
    private readonly List<double> _steps = [];
    private readonly List<double> _pairRatios = [];
    private int _blockStart;
    private readonly Action<GameEngine> _register;
    private readonly Action<GameEngine> _loadEmpty;
    private readonly Action<GameEngine> _loadFull;
    private GameEngine? _engine;

    static FrameBenchWindow() => BundledNatives.Load();
    private FontLibrary? _fonts;
    private SceneRenderer? _renderer;
    private long _lastUpdate;
    private int _frame;
    private bool _lastWasFull;
    private bool _lastCounted;

    /// <param name="register">Adds the two scenes to a fresh engine.</param>
    /// <param name="loadEmpty">Opens the empty scene.</param>
    /// <param name="loadFull">Opens the full scene (and sets it going).</param>
    public FrameBenchWindow(int width, int height, Action<GameEngine> register, Action<GameEngine> loadEmpty, Action<GameEngine> loadFull)
    {
        _register = register;
        _loadEmpty = loadEmpty;
        _loadFull = loadFull;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
    }

    public FrameBenchFigures? Result { get; private set; }

    protected override void LoadContent()
    {
        _fonts = new FontLibrary();
        _renderer = new SceneRenderer(GraphicsDevice, _fonts);
        _engine = new GameEngine(new SimulatedClock());
        _engine.Services.Set<ITextMeasurer>(_fonts);
        var screen = ScreenSize.For(_engine);
        screen.Width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        screen.Height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        _engine.Draw = scene => _builder.Build(scene, screen.Width, screen.Height, _list);
        _register(_engine);
        _loadEmpty(_engine);
    }

    protected override void Update(GameTime gameTime)
    {
        var now = Stopwatch.GetTimestamp();
        if (_lastCounted) (_lastWasFull ? _full : _empty).Add(Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMicroseconds);
        _lastUpdate = now;

        var block = _frame / FramesPerBlock;
        if (block >= Blocks * 2)
        {
            Finish();
            Exit();
            return;
        }
        var inBlock = _frame % FramesPerBlock;
        var full = block % 2 == 1;
        if (inBlock == 0)
        {
            // A full block has just ended: its median against the empty block before it.
            if (!full && block > 0) PairEnded();
            _blockStart = _full.Count;
            (full ? _loadFull : _loadEmpty)(_engine!);
        }
        var stepStart = Stopwatch.GetTimestamp();
        _engine!.Step();
        _lastWasFull = full;
        _lastCounted = inBlock >= Settle;
        if (full && _lastCounted) _steps.Add(Stopwatch.GetElapsedTime(stepStart).TotalMicroseconds);
        _frame++;
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer is null) return;
        var before = GraphicsDevice.Metrics;
        _renderer.Render(_list);
        if (_lastWasFull && _lastCounted) _drawCalls.Add((GraphicsDevice.Metrics - before).DrawCount);
        base.Draw(gameTime);
    }

    private int _emptyStart;

    private void PairEnded()
    {
        var full = Median(_full.GetRange(_blockStart, _full.Count - _blockStart));
        var empty = Median(_empty.GetRange(_emptyStart, _empty.Count - _emptyStart));
        if (empty > 0) _pairRatios.Add(full / empty);
        _emptyStart = _empty.Count;
    }

    private void Finish()
    {
        PairEnded();
        var pp = GraphicsDevice.PresentationParameters;
        Result = new FrameBenchFigures(pp.BackBufferWidth, pp.BackBufferHeight, _drawCalls.Count == 0 ? 0 : _drawCalls.Max(),
            Median(_full), Median(_empty), Median(_steps), Median(_pairRatios), _full.Count);
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose();
        _fonts?.Dispose();
        base.UnloadContent();
    }
}
