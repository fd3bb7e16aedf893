// Classes share nothing static but the game's match of the hostile suite, whose collection runs
// alone: each other class runs beside the others, and the cases of a class marked so beside each other.
[assembly: Xunit.TestFramework("MarbleMischief.Testing.SideBySideFramework", "MarbleMischief.SessionServer.Tests")]

namespace MarbleMischief.SessionServer.Tests.Hostile
{
    /// <summary>
    /// The two attack suites take turns, after the other tests and with none beside them: an
    /// attack from this process starves whatever else it runs, another attack of connections and
    /// a server in this process of the time to feed its streams.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class AttackCollection
    {
        public const string Name = "attacks";
    }
}
