using MarbleMischief.Engine.Diagnostics;
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Randomness;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine;

/// <summary>
/// One engine instance owns the clock, the scenes, the random streams, the dispatcher and the
/// log; nothing of the engine is static. <see cref="Step"/> runs one frame in this order:
/// <list type="number">
/// <item>apply a scene load asked for between frames;</item>
/// <item>advance the clock (the one source of the frame's time) and read this frame's input;</item>
/// <item>run work posted from other threads, in posting order;</item>
/// <item>start the components created since the last frame (their first step came at creation);</item>
/// <item>per-frame calls, by update order then creation order (particles and skeletons step here);</item>
/// <item>late update: <see cref="LateUpdate"/> handlers in subscription order, among them the widgets' input;</item>
/// <item>resume timed sequences whose waits are over, in the order their waits began;</item>
/// <item>draw (the host, with the scene graph locked);</item>
/// <item>resume end-of-frame waits;</item>
/// <item>destroy what fell due by time, then the components and objects asked for this frame (children before parents);</item>
/// <item>apply a scene load asked for during the frame.</item>
/// </list>
/// </summary>
public sealed class GameEngine
{
    public GameEngine(FrameClock? clock = null, ulong seed = 0, Log? log = null, IInputSource? input = null)
    {
        Clock = clock ?? new SimulatedClock();
        Log = log ?? new Log();
        Random = new RandomStreams(seed);
        Dispatcher = new FrameDispatcher(Log);
        Sequences = new SequenceScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState(input ?? new ScriptedInput());
    }

    public FrameClock Clock { get; }

    public Log Log { get; }

    public RandomStreams Random { get; }

    public FrameDispatcher Dispatcher { get; }

    public SequenceScheduler Sequences { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; }

    /// <summary>Services that later layers hang on the engine (audio, widgets, the store), by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Called in the draw phase with the scene graph locked.</summary>
    public Action<Scene>? Draw { get; set; }

    /// <summary>Called after the per-frame calls and before timed sequences resume: the widgets read their input here.</summary>
    public event Action<Scene>? LateUpdate;

    public bool InFrame { get; private set; }

    /// <summary>
    /// While it answers true, a frame of this engine is given to another (a round played again
    /// beside the match): this one stands still, its clock, sequences, dispatcher and scene untouched.
    /// </summary>
    public Func<bool>? LendFrame { get; set; }

    internal Dictionary<Type, bool> UpdateCache { get; } = [];

    public Scene ActiveScene => Scenes.ActiveScene ?? throw new InvalidOperationException("no scene is loaded");

    public void Step()
    {
        if (LendFrame is { } lend && lend())
        {
            Clock.Stand();
            return;
        }
        // A load asked for between frames (by a host or a test) applies before the frame.
        Scenes.ApplyPending();
        var scene = ActiveScene;
        InFrame = true;
        try
        {
            Clock.Advance();
            Input.BeginFrame();
            Dispatcher.RunPending();
            scene.RunPendingStarts();
            scene.RunUpdates();
            LateUpdate?.Invoke(scene);
            Sequences.ResumeDue();
            if (Draw is { } draw)
            {
                scene.IsLocked = true;
                try
                {
                    draw(scene);
                }
                finally
                {
                    scene.IsLocked = false;
                }
            }
            Sequences.ResumeEndOfFrame();
            scene.RunEndOfFrameDestruction(Clock.Ticks);
        }
        finally
        {
            InFrame = false;
        }
        Scenes.ApplyPending();
    }

    /// <summary>A frame in which nothing runs: the input is read and the clock stands (a viewer's hold).</summary>
    public void StandStill()
    {
        Clock.Stand();
        Input.BeginFrame();
    }

    /// <summary>Steps frames until the clock has advanced by at least <paramref name="seconds"/>.</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.Ticks + FrameClock.ToTicks(seconds);
        while (Clock.Ticks < end) Step();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds or <paramref name="maxFrames"/> frames ran; true if it held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    internal void Guard(Component c, string what, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportFault(c, what, e);
        }
    }

    internal void ReportFault(Component c, string what, Exception e)
    {
        var name = c.IsDestroyed && c.State == ComponentState.Destroyed ? c.ToString() : SafeName(c);
        Log.Error($"{name}: {c.GetType().Name} {what} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.GameObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "(detached)";
        }
    }
}
