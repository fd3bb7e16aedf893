/*
 * Builds a small engine for UI tests and loads its one scene inside the constructor, so the
 * caller's build callback has run by the time the fixture is handed back. Tests then queue pointer
 * input with `Press`, play it with `Frames`, and look at the outcome through `Canvas` or `Draw`.
 */
using MarbleMischief.Engine.Input;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.UI;

namespace MarbleMischief.Engine.Tests.UI;

/// <summary>An engine whose scene has one canvas on a window of the given size, input by script.</summary>
internal sealed class UiFixture
{
    public UiFixture(Action<Scene, GameObject> build, int width = 1920, int height = 1080)
    {
        Engine = new GameEngine(new Engine.Time.SimulatedClock(), input: Script);
        // The window size is set before the scene is loaded, so the canvas and the callback start
        // out with it.
        var screen = ScreenSize.For(Engine);
        screen.Width = width;
        screen.Height = height;
        Engine.Scenes.Add("ui", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            Canvas = canvas.AddComponent<Canvas>();
            build(scene, canvas);
        });
        Engine.Scenes.LoadNow("ui");
    }

    public GameEngine Engine { get; }

    public ScriptedInput Script { get; } = new();

    public Canvas Canvas { get; private set; } = null!;

    public static GameObject Widget(Scene scene, GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<WidgetRect>().Pin(0, 0, x, y, w, h);
        return o;
    }

    /// <summary>
    /// Each call queues a scripted frame of its own, so a press and its release need two calls.
    /// </summary>
    public void Press(float x, float y, PointerPhase phase) =>
        Script.Frame(f => f.Pointer.Add(new PointerEvent(x, y, phase)));

    /// <summary>
    /// Steps the engine until the script has no frames left.
    /// </summary>
    public void Frames() => Engine.RunUntil(() => Script.Remaining == 0);

    public DrawList Draw() => new DrawListBuilder().Build(Engine.ActiveScene, ScreenSize.For(Engine).Width, ScreenSize.For(Engine).Height);
}
