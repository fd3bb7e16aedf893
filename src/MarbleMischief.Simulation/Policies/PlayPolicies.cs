using MarbleMischief.Engine;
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

    public static IPlayPolicy Make(PlayPolicyKind kind, GameEngine engine) => kind switch
    {
        PlayPolicyKind.Seek => new SeekPolicy(engine, engine.Random.Stream(SeekStream)),
        _ => new RandomPolicy(engine.Random.Stream(PhonesStream)),
    };

    /// <summary>How the screen's stand-in plays a seat whose phone has gone quiet or left: it seeks, from a stream of its own.</summary>
    public static IAutoPlayer AutoPlayer(GameEngine engine) => new PolicyAutoPlayer(new SeekPolicy(engine, engine.Random.Stream(AutoStream)));

    /// <summary>The kind a name on the command line stands for; null for a name that is none.</summary>
    public static PlayPolicyKind? Parse(string name) => name switch
    {
        "random" => PlayPolicyKind.Random,
        "seek" => PlayPolicyKind.Seek,
        _ => null,
    };
}
