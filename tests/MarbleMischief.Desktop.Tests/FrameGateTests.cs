using MarbleMischief.Desktop.Host;

namespace MarbleMischief.Desktop.Tests;

public class FrameGateTests
{
    // U is a MonoGame update, D a draw; the expected string marks each update that steps (s) or not (-).
    [Theory]
    [InlineData("paced: every update steps", "UDUDUD", "sss")]
    [InlineData("catch-up burst: one step, not a burst of empty frames", "UUUDUD", "s--s")]
    [InlineData("a draw before the first update changes nothing", "DUUD", "s-")]
    [InlineData("never drawn: still steps every fifteenth update", "UUUUUUUUUUUUUUUUUUUUUUUUUUUUUUU", "s--------------s--------------s")]
    public void OnlyTheFirstUpdateAfterADrawStepsTheEngine(string why, string calls, string expected)
    {
        var gate = new FrameGate();
        var steps = "";
        foreach (var call in calls)
        {
            if (call == 'D') gate.Drawn();
            else steps += gate.Update() ? 's' : '-';
        }
        Assert.True(expected == steps, $"{why}: {steps}");
    }
}
