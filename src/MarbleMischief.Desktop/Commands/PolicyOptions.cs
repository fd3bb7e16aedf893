using System.CommandLine;
using MarbleMischief.Desktop.Cli;
using MarbleMischief.Simulation.Policies;

namespace MarbleMischief.Desktop.Commands;

/// <summary>How the phones of a command play: <c>--policy</c>, and <c>--aim</c> for the casual one.</summary>
internal sealed class PolicyOptions(string defaultPolicy, string who)
{
    public Option<string> Policy { get; } = new("--policy")
    {
        Description = $"How {who} play: random, seek (aims for the nearest marble) or casual (aims some of the time); {defaultPolicy} unless set.",
        DefaultValueFactory = _ => defaultPolicy,
        HelpName = "random|seek|casual",
    };

    public Option<double> Aim { get; } = OptionForms.Chance("--aim", "P", CasualPolicy.DefaultAim, $"With --policy casual: the chance that a seat aims in a round (0 to 1, {CasualPolicy.DefaultAim} unless set).");

    public void AddTo(Command command)
    {
        command.Options.Add(Policy);
        command.Options.Add(Aim);
    }

    /// <summary>The policy and its aim; a name that is none, or an aim for a policy that never aims, is a usage error.</summary>
    public (PlayPolicyKind Kind, double Aim) Read(ParseResult parse)
    {
        var name = parse.GetValue(Policy)!;
        if (PlayPolicies.Parse(name) is not { } kind) throw UserError.Usage(Problem(name)!);
        if (parse.GetResult(Aim) is { Implicit: false } && kind != PlayPolicyKind.Casual)
            throw UserError.Usage("--aim is how often the casual policy aims: add --policy casual, or leave out --aim");
        return (kind, parse.GetValue(Aim));
    }

    /// <summary>What is wrong with a policy's name, or null.</summary>
    public static string? Problem(string name) => PlayPolicies.Parse(name) is null ? $"--policy takes {PlayPolicies.Names}, not \"{name}\"" : null;
}
