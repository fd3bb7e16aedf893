using MarbleMischief.Testing;
using System.Diagnostics;

namespace MarbleMischief.EndToEnd.Tests;

/// <summary>
/// How a test starts `mischief`: the file to run, the arguments before the command, and, when
/// given, the whole environment it gets (nothing of the test's own leaks in).
/// </summary>
public sealed record MischiefProgram(string FileName, IReadOnlyList<string> Prefix, IReadOnlyDictionary<string, string>? Environment = null)
{
    /// <summary>The build beside the tests, through the dotnet host that runs them.</summary>
    public static MischiefProgram Build { get; } = new(
        System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
        [Path.Combine(AppContext.BaseDirectory, "mischief.dll")]);

    public ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(FileName) { UseShellExecute = false };
        foreach (var a in Prefix.Concat(arguments)) start.ArgumentList.Add(a);
        if (Environment is not null)
        {
            start.Environment.Clear();
            foreach (var (name, value) in Environment) start.Environment[name] = value;
        }
        return start;
    }

    /// <summary>Runs one command to its end: its exit code, standard output and standard error.</summary>
    public (int Exit, string Output, string Error) Run(params string[] arguments)
    {
        var start = StartInfo(arguments);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = TestProcesses.Start(start);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Mischief.Guard))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{FileName} {string.Join(' ', arguments)} did not end");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
