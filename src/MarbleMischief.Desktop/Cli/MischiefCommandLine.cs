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
        root.Options.Add(Verbose);
        foreach (var help in root.Options.OfType<HelpOption>())
            if (help.Action is HelpAction standard) help.Action = new HelpWithExitCodes(standard);
        // `mischief` alone is `mischief screen`: the screen's options stay on the screen's own help.
        root.SetAction(parse => root.Parse(parse.GetValue(Verbose) ? ["screen", "--verbose"] : ["screen"]).Invoke(Configuration()));
        return root;
    }

    public static int Run(string[] args)
    {
        var parse = Build().Parse(args);
        var error = Console.Error;
        if (parse.Action is ParseErrorAction)
        {
            var atRoot = parse.CommandResult.Command is RootCommand;
            var see = atRoot ? "see mischief --help; the screen's own options go after mischief screen" : $"see mischief {CommandPath(parse.CommandResult.Command)} --help";
            error.WriteLine($"error: {parse.Errors[0].Message.TrimEnd('.')} ({see})");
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
