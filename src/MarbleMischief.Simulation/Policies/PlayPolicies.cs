using MarbleMischief.Engine;
using MarbleMischief.Engine.Randomness;
using MarbleMischief.Session;

namespace MarbleMischief.Simulation.Policies;

/// <summary>
/// The policies with the random streams they draw from, one stream each: choosing one changes no
/// draw of the others, nor of the rules.
/// </summary>
public static class PlayPolicies
{
    public const string PhonesStream = "phones";
    public const string SeekStream = "seek";
    public const string AutoStream = "auto";
    public const string CasualStream = "casual";

    /// <summary>The names a command line takes, in the order its help lists them.</summary>
    public const string Names = "random, seek or casual";

    /// <param name="aim">How often <see cref="PlayPolicyKind.Casual"/> aims, 0 to 1; the others ignore it.</param>
    public static IPlayPolicy Make(PlayPolicyKind kind, GameEngine engine, double aim = CasualPolicy.DefaultAim) => kind switch
    {
        PlayPolicyKind.Seek => new SeekPolicy(engine, engine.Random.Stream(SeekStream)),
        PlayPolicyKind.Casual => Casual(engine, aim),
        _ => new RandomPolicy(engine.Random.Stream(PhonesStream)),
    };

    private static CasualPolicy Casual(GameEngine engine, double aim)
    {
        var stream = engine.Random.Stream(CasualStream);
        return new CasualPolicy(new SeekPolicy(engine, stream), stream, aim);
    }

    /// <summary>How the screen's stand-in plays a seat whose phone has gone quiet or left: it seeks, from a stream of its own.</summary>
    public static IAutoPlayer AutoPlayer(GameEngine engine) => new PolicyAutoPlayer(new SeekPolicy(engine, engine.Random.Stream(AutoStream)));

    /// <summary>The order in which <paramref name="seats"/> confirm: a shuffle drawn from the policy's stream.</summary>
    public static int[] ConfirmationOrder(IReadOnlyList<int> seats, RandomStream random)
    {
        var order = seats.ToArray();
        for (var i = order.Length - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        return order;
    }

    /// <summary>The kind a name on the command line stands for; null for a name that is none.</summary>
    public static PlayPolicyKind? Parse(string name) => name switch
    {
        "random" => PlayPolicyKind.Random,
        "seek" => PlayPolicyKind.Seek,
        "casual" => PlayPolicyKind.Casual,
        _ => null,
    };
}
