using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using MarbleMischief.Desktop.Commands;

namespace MarbleMischief.Desktop.Cli;

/// <summary>
/// The <c>mischief</c> command line and its one way of failing: a fault the user can fix is one
/// line on standard error and an exit code from <see cref="ExitCodes"/>; anything else is one
/// line too, with the stack trace only under <c>--verbose</c>.
/// </summary>
public static class MischiefCommandLine
{
    public static readonly Option<bool> Verbose = new("--verbose")
    {
        Description = "On an unexpected failure, print the whole stack trace.",
        Recursive = true,
    };

    public static RootCommand Build()
    {
        var root = new RootCommand("Marble Mischief: a party board game for up to four players, phones in hand. `mischief` alone opens the shared screen.");
        // One file per command under Commands/; each adds itself here.
        root.Subcommands.Add(ScreenCommand.Build());
        root.Subcommands.Add(BalanceCommand.Build());
        root.Subcommands.Add(BalanceWorkerCommand.Build());
        root.Subcommands.Add(BenchCommand.Build());
        root.Subcommands.Add(ServerCommand.Build());
        root.Subcommands.Add(SimulateCommand.Build());
        root.Subcommands.Add(ReplayCommand.Build());
        root.Subcommands.Add(StoryCommand.Build());
        root.Subcommands.Add(SoundsCommand.Build());
        root.Subcommands.Add(PhoneCommand.Build());
        root.Subcommands.Add(IconCommand.Build());
        root.Subcommands.Add(MenuCommand.Build());
        root.Options.Add(Verbose);
        foreach (var help in root.Options.OfType<HelpOption>())
            if (help.Action is HelpAction standard) help.Action = new HelpWithExitCodes(standard);
        // `mischief` alone is `mischief screen`: the screen's options stay on the screen's own help.
        root.SetAction(parse => root.Parse(parse.GetValue(Verbose) ? ["screen", "--verbose"] : ["screen"]).Invoke(Configuration()));
        return root;
    }

    public static int Run(string[] args)
    {
        // `mischief help [COMMAND...]` is `mischief [COMMAND...] --help`, as with dotnet.
        if (args is ["help", .. var rest]) args = [.. rest, "--help"];
        var parse = Build().Parse(args);
        var error = Console.Error;
        if (parse.Action is ParseErrorAction)
        {
            var atRoot = parse.CommandResult.Command is RootCommand;
            var see = atRoot ? "see mischief --help; the screen's own options go after mischief screen" : $"see mischief {CommandPath(parse.CommandResult.Command)} --help";
            var message = parse.Errors[0].Message.TrimEnd('.');
            if (Unrecognized(message) is { } token && Nearest(token, parse.CommandResult.Command) is { } near)
                message += $": did you mean {near}?";
            error.WriteLine($"error: {message} ({see})");
            return ExitCodes.Usage;
        }
        var verbose = parse.GetValue(Verbose);
        try
        {
            return parse.Invoke(Configuration());
        }
        catch (UserError e)
        {
            error.WriteLine("error: " + e.Message);
            if (verbose && e.InnerException is { } inner) error.WriteLine(inner);
            return e.ExitCode;
        }
        catch (Exception e)
        {
            error.WriteLine($"error: {Describe(e)}" + (verbose ? "" : " (run again with --verbose for the stack trace)"));
            if (verbose) error.WriteLine(e);
            return ExitCodes.Failed;
        }
    }

    private static InvocationConfiguration Configuration() => new()
    {
        EnableDefaultExceptionHandler = false,
        Output = Console.Out,
        Error = Console.Error,
    };

    private static string Describe(Exception e) =>
        e is AggregateException { InnerExceptions.Count: 1 } one ? Describe(one.InnerExceptions[0]) : e.Message;

    private static string? Unrecognized(string message)
    {
        const string Start = "Unrecognized command or argument '";
        return message.StartsWith(Start, StringComparison.Ordinal) && message.EndsWith('\'') ? message[Start.Length..^1] : null;
    }

    /// <summary>The command or option of <paramref name="command"/> a mistyped token was most likely meant to be, if one is close.</summary>
    internal static string? Nearest(string token, Command command)
    {
        var names = command.Subcommands.Where(c => !c.Hidden).SelectMany(c => c.Aliases.Prepend(c.Name))
            .Concat(command.Options.Where(o => !o.Hidden).SelectMany(o => o.Aliases.Prepend(o.Name)))
            .Concat(command is RootCommand ? [] : ["--verbose", "--help"]);
        if (command is RootCommand)
            names = names.Concat(ScreenCommandNames(command));
        var best = names.Distinct().Select(n => (Name: n, Distance: Distance(token, n))).OrderBy(p => p.Distance).ThenBy(p => p.Name, StringComparer.Ordinal).FirstOrDefault();
        // A third of the word may be wrong, and at least one letter: closer than that it is another word.
        return best.Name is not null && best.Distance <= Math.Max(1, token.TrimStart('-').Length / 3) ? best.Name : null;
    }

    // At the root a bare option is the screen's: `mischief --levle 2` means `--level`.
    private static IEnumerable<string> ScreenCommandNames(Command root) =>
        root.Subcommands.FirstOrDefault(c => c.Name == "screen")?.Options.Where(o => !o.Hidden).Select(o => o.Name) ?? [];

    // Edits between two words, a swap of neighbours counting as one (the commonest slip of the fingers).
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }

    private static string CommandPath(Command command)
    {
        var names = new List<string>();
        for (Symbol? s = command; s is Command c and not RootCommand; s = c.Parents.FirstOrDefault())
            names.Insert(0, c.Name);
        return string.Join(' ', names);
    }

    /// <summary>Every command's help ends with what its exit code means.</summary>
    private sealed class HelpWithExitCodes(HelpAction standard) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var code = standard.Invoke(parseResult);
            parseResult.InvocationConfiguration.Output.WriteLine(ExitCodes.Help);
            parseResult.InvocationConfiguration.Output.WriteLine();
            return code;
        }
    }
}
