using MarbleMischief.Engine;
using MarbleMischief.Engine.Scenes;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Tests;

/// <summary>An engine on a simulated clock with one scene built by the test.</summary>
internal static class EngineFixture
{
    public static GameEngine WithScene(Action<Scene> build, double step = 1.0 / 60, string name = "test")
    {
        var engine = new GameEngine(new SimulatedClock(step));
        engine.Scenes.Add(name, build);
        engine.Scenes.LoadNow(name);
        return engine;
    }
}
