using System.CommandLine;
using MarbleMischief.Desktop.Commands;

namespace MarbleMischief.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Marble Mischief: a party board game for up to four players, phones in hand.");
        // One file per command under Commands/; each adds itself here.
        var screen = ScreenCommand.Build();
        root.Subcommands.Add(screen);
        root.Subcommands.Add(BalanceCommand.Build());
        root.Subcommands.Add(BalanceWorkerCommand.Build());
        root.Subcommands.Add(BenchCommand.Build());
        root.Subcommands.Add(ServerCommand.Build());
        root.Subcommands.Add(SimulateCommand.Build());
        root.Subcommands.Add(SoundsCommand.Build());
        // `mischief` alone opens the shared screen.
        foreach (var option in screen.Options)
            root.Options.Add(option);
        root.Action = screen.Action;
        return root.Parse(args).Invoke();
    }
}
