/*
 * Checks that scenes, components, the clock and timed sequences work together: a component's
 * sequence notes the clock time before each half-second wait and once after the last.
 */
using MarbleMischief.Engine.Objects;
using MarbleMischief.Engine.Time;

namespace MarbleMischief.Engine.Tests;

public class SmokeTests
{
    private sealed class Beat : Component
    {
        public readonly List<double> Times = [];

        protected internal override void Start() => StartSequence(Run());

        private IEnumerator<Wait> Run()
        {
            for (var i = 0; i < 4; i++)
            {
                Times.Add(Clock.Time);
                yield return Wait.Seconds(0.5f);
            }
            Times.Add(Clock.Time);
        }
    }

    [Fact]
    public void BeatsOfHalfASecondLandOnTheirFrames()
    {
        Beat beat = null!;
        var engine = EngineFixture.WithScene(s => beat = s.CreateObject("b").AddComponent<Beat>());
        engine.RunFor(3);
        // Four waits give five times. The first is 0 because a sequence runs up to its first wait
        // as soon as it starts; rounding removes tiny differences from summed frames.
        Assert.Equal([0, 0.5, 1.0, 1.5, 2.0], beat.Times.Select(t => Math.Round(t, 9)));
    }
}
