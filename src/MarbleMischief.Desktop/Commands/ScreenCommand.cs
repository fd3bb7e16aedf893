using System.CommandLine;

namespace MarbleMischief.Desktop.Commands;

/// <summary><c>mischief screen</c>: the shared screen.</summary>
public static class ScreenCommand
{
    public static Command Build()
    {
        var command = new Command("screen", "Open the shared screen.");
        LevelOptions.AddTo(command);
        command.SetAction(parse =>
        {
            if (LevelOptions.TryRunHeadless(parse) is { } code) return code;
            Console.Error.WriteLine("The window host is not built yet.");
            return 1;
        });
        return command;
    }
}
