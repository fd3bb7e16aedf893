// Every room brings its own server, screen and phones on ports of their own and reads no clock:
// classes run beside each other, and the cases of a class marked so beside each other.
[assembly: Xunit.TestFramework("MarbleMischief.Testing.SideBySideFramework", "MarbleMischief.EndToEnd.Tests")]

namespace MarbleMischief.EndToEnd.Tests
{
    /// <summary>
    /// Rooms whose processes must keep the wall's pace from their first second (a match that gives
    /// its phones a few seconds of wall to start) run after the others, one at a time.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class Alone
    {
        public const string Name = "alone";
    }
}
