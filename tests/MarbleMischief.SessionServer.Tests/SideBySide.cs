// Classes share nothing static but the game's match, which the hostile suite plays one at a time
// under a lock of its own: each class runs beside the others, and the cases of a class marked so
// beside each other.
[assembly: Xunit.TestFramework("MarbleMischief.Testing.SideBySideFramework", "MarbleMischief.SessionServer.Tests")]

namespace MarbleMischief.SessionServer.Tests.Hostile
{
    /// <summary>
    /// The two attack suites take turns: an attack from this process beside another would starve
    /// it of connections, and the pace cases measure a screen beside the attackers of neither.
    /// </summary>
    [CollectionDefinition(Name)]
    public sealed class AttackCollection
    {
        public const string Name = "attacks";
    }
}
