/*
 * Hands the arguments to MischiefCommandLine and returns its result as exit code.
 */
using MarbleMischief.Desktop.Cli;

namespace MarbleMischief.Desktop;

public static class Program
{
    public static int Main(string[] args) => MischiefCommandLine.Run(args);
}
