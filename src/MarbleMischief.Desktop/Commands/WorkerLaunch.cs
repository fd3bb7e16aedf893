using System.Diagnostics;

namespace MarbleMischief.Desktop.Commands;

/// <summary>How to start this program again (a balance worker, a phone, a server): the file to run and the arguments that come before the command.</summary>
internal sealed record WorkerLaunch(string FileName, IReadOnlyList<string> Prefix)
{
    private const string AppName = "mischief";

    /// <summary>
    /// This very program: its own launcher when it was started as <c>mischief</c> (a single file
    /// among them), else the dotnet host with the <c>mischief.dll</c> beside this one (started as
    /// <c>dotnet mischief.dll</c>, or loaded by a test host). An assembly's own location is empty
    /// inside a single file, so the folder the program was loaded from names it.
    /// </summary>
    public static WorkerLaunch OfThisProgram()
    {
        var process = Environment.ProcessPath;
        var name = process is null ? null : Path.GetFileNameWithoutExtension(process);
        if (name == AppName) return new WorkerLaunch(process!, []);
        var host = name == "dotnet" ? process! : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        return new WorkerLaunch(host, [Path.Combine(AppContext.BaseDirectory, AppName + ".dll")]);
    }

    /// <summary>Its standard streams all redirected, for a worker that is fed and read.</summary>
    public ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        var start = Plain(arguments);
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        return start;
    }

    /// <summary>Nothing redirected yet: the caller says which streams it reads.</summary>
    public ProcessStartInfo Plain(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(FileName) { UseShellExecute = false };
        foreach (var a in Prefix.Concat(arguments)) start.ArgumentList.Add(a);
        return start;
    }
}
