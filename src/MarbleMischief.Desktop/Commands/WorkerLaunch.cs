using System.Diagnostics;

namespace MarbleMischief.Desktop.Commands;

/// <summary>How to start this program again as a balance worker: the file to run and the arguments that come before the command.</summary>
internal sealed record WorkerLaunch(string FileName, IReadOnlyList<string> Prefix)
{
    private const string AppName = "mischief";

    /// <summary>
    /// This very program: its own launcher when it was started as <c>mischief</c>, else the dotnet
    /// host with <c>mischief.dll</c> (started as <c>dotnet mischief.dll</c>, or loaded by a test host).
    /// </summary>
    public static WorkerLaunch OfThisProgram()
    {
        var process = Environment.ProcessPath;
        var name = process is null ? null : Path.GetFileNameWithoutExtension(process);
        if (name == AppName) return new WorkerLaunch(process!, []);
        var host = name == "dotnet" ? process! : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        return new WorkerLaunch(host, [typeof(WorkerLaunch).Assembly.Location]);
    }

    public ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(FileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in Prefix.Concat(arguments)) start.ArgumentList.Add(a);
        return start;
    }
}
