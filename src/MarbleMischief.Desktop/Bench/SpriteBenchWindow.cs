/*
 * Measures what a frame of the full sprite scene costs against an empty one and leaves the figures
 * as a JSON string in Result. LoadContent builds one engine whose draw hook fills the shared draw
 * list; Update steps that engine and Draw renders the list. A frame's duration is known only when
 * the next Update begins, so the _last fields carry over what kind of frame it was. After the last
 * block, Finish reduces the samples and the window exits.
 */
using System.Diagnostics;
using MarbleMischief.Engine;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Time;
using MarbleMischief.Desktop.Host;
using Microsoft.Xna.Framework;

namespace MarbleMischief.Desktop.Bench;

/// <summary>
/// Runs the empty scene and the full scene in alternating blocks, flat out (no vertical sync,
/// no fixed step), and times each whole frame (engine step with its draw list, rendering and
/// presenting) from one update to the next; the engine step of a full frame is also timed alone. The first frames after each switch are not counted:
/// they upload textures and rasterise glyphs.
/// </summary>
internal sealed class SpriteBenchWindow : Game
{
    /// <summary>
    /// Counts the blocks of each scene: 4 * 2 * 90 = 720 frames run, of which 4 * (90 - 15) = 300
    /// per scene are counted.
    /// </summary>
    private const int Blocks = 4;
    private const int FramesPerBlock = 90;
    private const int Settle = 15;

    private readonly GraphicsDeviceManager _graphics;
    private readonly DrawListBuilder _builder = new();
    private readonly DrawList _list = new();
    private readonly List<double> _empty = [];
    private readonly List<double> _full = [];
    private readonly List<long> _drawCalls = [];
    private readonly List<double> _steps = [];
    private GameEngine? _engine;
    private FontLibrary? _fonts;
    private SceneRenderer? _renderer;
    private long _lastUpdate;
    private int _frame;
    private bool _lastWasFull;
    private bool _lastCounted;

    public SpriteBenchWindow(int width, int height)
    {
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
    }

    /// <summary>
    /// Null until the last block has ended, so it stays null if the window closes earlier.
    /// </summary>
    public string? Result { get; private set; }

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
        SpriteBenchScenes.Register(_engine);
        _engine.Scenes.LoadNow(SpriteBenchScenes.Empty);
    }

    protected override void Update(GameTime gameTime)
    {
        var now = Stopwatch.GetTimestamp();
        // The span since the previous Update belongs to the previous frame, hence the flags set
        // then. On the first call _lastCounted is still false, which keeps the unset _lastUpdate
        // out of the samples.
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
        // Even blocks are empty, odd ones full: frame 90 loads the full scene and frame 105 is its
        // first counted one.
        var full = block % 2 == 1;
        if (inBlock == 0) _engine!.Scenes.LoadNow(full ? SpriteBenchScenes.Full : SpriteBenchScenes.Empty);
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

    private void Finish()
    {
        var empty = Median(_empty);
        var full = Median(_full);
        var calls = _drawCalls.Count == 0 ? 0 : _drawCalls.Max();
        var pp = GraphicsDevice.PresentationParameters;
        // Invariant formatting keeps the decimal point that JSON needs under any culture; an empty
        // median of 0 yields ratio 0 instead of a division by zero.
        Result = FormattableString.Invariant(
            $"{{\"sprites\":{SpriteBenchScenes.SpriteCount},\"texts\":{SpriteBenchScenes.TextCount},\"width\":{pp.BackBufferWidth},\"height\":{pp.BackBufferHeight},\"drawCalls\":{calls},\"frameMicros\":{full:0.0},\"emptyFrameMicros\":{empty:0.0},\"engineStepMicros\":{Median(_steps):0.0},\"frameCostRatio\":{(empty > 0 ? full / empty : 0):0.00},\"framesMeasured\":{_full.Count}}}");
    }

    /// <summary>
    /// Sorts a copy and takes the upper middle of an even count, index 150 of 300; no samples give
    /// 0.
    /// </summary>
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
