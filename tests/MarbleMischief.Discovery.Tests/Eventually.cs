namespace MarbleMischief.Discovery.Tests;

internal static class Eventually
{
    /// <summary>Waits for something delivered on other threads; fails the test when it never comes.</summary>
    public static void True(Func<bool> condition, string what, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail($"never happened: {what}");
            Thread.Sleep(5);
        }
    }
}
