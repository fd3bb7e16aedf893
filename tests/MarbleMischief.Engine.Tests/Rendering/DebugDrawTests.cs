/*
 * Runs two frames with a component that requests a debug sphere in Update, and counts the world
 * commands built when the engine draws.
 */
using System.Numerics;
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Rendering;

namespace MarbleMischief.Engine.Tests.Rendering;

public class DebugDrawTests
{
    private sealed class Ringer : Component
    {
        public bool On = true;

        protected internal override void Update()
        {
            if (On) DebugDraw.For(Engine).Sphere(new Vector3(1, 2, 0), 0.5f, Color.Cyan);
        }
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void SpheresShowOnlyInTheDevelopmentViewAndOnlyForTheFrameThatAskedForThem(bool development, bool askThisFrame, int expected)
    {
        Ringer ringer = null!;
        var engine = EngineFixture.WithScene(s => ringer = s.CreateObject("r").AddComponent<Ringer>());
        var builder = new DrawListBuilder { DevelopmentView = development };
        var drawn = 0;
        // Overwritten on each draw, so the assertion sees the second frame. With ringer.On false
        // there, a count of 0 shows that the first frame's sphere did not carry over.
        engine.Draw = scene => drawn = builder.Build(scene, 1920, 1080).WorldCount;
        engine.Step();
        ringer.On = askThisFrame;
        engine.Step();
        Assert.Equal(expected, drawn);
    }
}
